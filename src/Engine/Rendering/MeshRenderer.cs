namespace EightBall.Engine.Rendering;

public enum MeshKind { Sphere, Quad }

/// <summary>
/// A textured mesh: a unit-diameter sphere (balls) or a unit quad in the x-y plane, scaled by the
/// object's transform. Lit meshes get the scene's simple light (one directional light and ambient).
/// The sphere's texture wraps once around its y axis, the top row at +y, and the texture's middle
/// column faces the camera (-z) when the object is not rotated; the quad shows its texture upright.
/// </summary>
public sealed class MeshRenderer : Renderer, ITintable
{
    public MeshKind Mesh { get; set; } = MeshKind.Sphere;
    public Texture? Texture { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool Lit { get; set; } = true;

    /// <summary>0 is matte; higher gives a sharper, brighter highlight (polished balls).</summary>
    public float Shininess { get; set; } = 0.6f;
}
