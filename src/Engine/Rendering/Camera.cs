using System.Numerics;
using EightBall.Engine.Scenes;

namespace EightBall.Engine.Rendering;

/// <summary>
/// An orthographic camera looking along +z from its object's position, +y up on screen.
/// <see cref="OrthographicSize"/> is half the visible height in world units. The viewport is a
/// normalised rectangle of the game's 16:9 picture (0,0 bottom left).
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = Color.FromBytes(25, 25, 30);
    public bool ClearBackground { get; set; } = true;
    public (float X, float Y, float Width, float Height) Viewport { get; set; } = (0, 0, 1, 1);
    public int Depth { get; set; }
    public float NearClip { get; set; } = -100f;
    public float FarClip { get; set; } = 100f;

    /// <summary>Width over height of the picture this camera draws into.</summary>
    public float Aspect { get; set; } = 16f / 9f;

    /// <summary>World position of a point given in normalised viewport coordinates (0..1, y up).</summary>
    public Vector3 ViewportToWorld(Vector2 viewport, float z = 0f)
    {
        var halfH = OrthographicSize;
        var halfW = halfH * Aspect;
        var local = new Vector3((viewport.X * 2f - 1f) * halfW, (viewport.Y * 2f - 1f) * halfH, 0f);
        var world = Transform.Position + Vector3.Transform(local, Transform.Rotation);
        return world with { Z = z };
    }

    /// <summary>Normalised viewport coordinates of a world point (0..1, y up).</summary>
    public Vector2 WorldToViewport(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var halfH = OrthographicSize;
        var halfW = halfH * Aspect;
        return new Vector2(local.X / halfW * 0.5f + 0.5f, local.Y / halfH * 0.5f + 0.5f);
    }

    /// <summary>The camera with the highest depth among the active ones of a runtime, or none.</summary>
    public static Camera? Main(GameRuntime runtime)
    {
        Camera? best = null;
        var cameras = runtime.Rendering.Cameras;
        for (var i = 0; i < cameras.Count; i++)
            if (best is null || cameras[i].Depth > best.Depth) best = cameras[i];
        return best;
    }
}
