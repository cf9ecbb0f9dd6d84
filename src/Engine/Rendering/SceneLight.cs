using System.Numerics;
using EightBall.Engine.Scenes;

namespace EightBall.Engine.Rendering;

/// <summary>
/// The scene's simple light for lit meshes: one directional light and an ambient colour. Without
/// one in the scene the host uses these defaults (light from the upper left, falling onto the table).
/// </summary>
public sealed class SceneLight : Component
{
    public static readonly Vector3 DefaultDirection = Vector3.Normalize(new Vector3(0.35f, -0.45f, 1f));

    /// <summary>The way the light travels, in world space (+z goes into the table).</summary>
    public Vector3 Direction { get; set; } = DefaultDirection;

    public Color LightColor { get; set; } = new(1f, 0.98f, 0.94f);
    public float Intensity { get; set; } = 0.78f;
    public Color AmbientColor { get; set; } = new(0.36f, 0.36f, 0.38f);

    /// <summary>The first active light of a runtime, or none.</summary>
    public static SceneLight? Find(GameRuntime runtime) =>
        runtime.Rendering.Lights is { Count: > 0 } lights ? lights[0] : null;
}
