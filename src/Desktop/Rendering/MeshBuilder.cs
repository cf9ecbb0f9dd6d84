using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace EightBall.Desktop.Rendering;

/// <summary>
/// The two meshes of the render model. The sphere has unit diameter, its poles on y; texture u runs
/// once around it with u = 0.5 facing the camera (-z) and v = 0 at the top, so a ball face drawn in
/// the middle of its texture faces the viewer when the ball is not rotated. The quad is a unit
/// square in the x-y plane facing the camera, v = 0 at its top edge.
/// </summary>
public static class MeshBuilder
{
    /// <summary>How far, in pixels, the sphere's outline may stray from a true circle.</summary>
    public const float OutlineTolerancePixels = 0.2f;

    public const int MinSegments = 12;
    public const int MaxSegments = 48;

    /// <summary>
    /// Segments around and rings from pole to pole for a sphere drawn that many pixels across:
    /// just enough that its outline stays within <see cref="OutlineTolerancePixels"/> of a circle
    /// (a ball of 22 pixels needs 20 x 14, not 48 x 32), in steps of 4 so sizes share meshes.
    /// The faces are in the texture, so they stay as sharp as before.
    /// </summary>
    public static (int Segments, int Rings) SphereDetail(float diameterPixels)
    {
        var radius = diameterPixels / 2f;
        var segments = MaxSegments;
        if (radius <= OutlineTolerancePixels) segments = MinSegments;
        else
        {
            var angle = MathF.Acos(1f - OutlineTolerancePixels / radius);
            if (angle > 0f) segments = (int)MathF.Min(MaxSegments, MathF.Ceiling(MathF.PI / angle));
        }
        segments = Math.Clamp((segments + 3) / 4 * 4, MinSegments, MaxSegments);
        var rings = (segments * 2 / 3 + 1) / 2 * 2;
        return (segments, rings);
    }

    public static (VertexPositionNormalTexture[] Vertices, short[] Indices) Sphere(int segments = 48, int rings = 32)
    {
        const float r = 0.5f;
        var vertices = new VertexPositionNormalTexture[(segments + 1) * (rings + 1)];
        for (var ring = 0; ring <= rings; ring++)
        {
            var v = (float)ring / rings;
            var theta = v * MathF.PI;
            for (var seg = 0; seg <= segments; seg++)
            {
                var u = (float)seg / segments;
                var phi = u * MathF.Tau;
                var normal = new Vector3(-MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi));
                vertices[ring * (segments + 1) + seg] = new VertexPositionNormalTexture(normal * r, normal, new Vector2(u, v));
            }
        }
        var indices = new List<short>(segments * rings * 6);
        for (var ring = 0; ring < rings; ring++)
            for (var seg = 0; seg < segments; seg++)
            {
                var a = (short)(ring * (segments + 1) + seg);
                var b = (short)(a + segments + 1);
                indices.AddRange([a, b, (short)(a + 1), (short)(a + 1), b, (short)(b + 1)]);
            }
        return (vertices, indices.ToArray());
    }

    public static (VertexPositionNormalTexture[] Vertices, short[] Indices) Quad()
    {
        var n = -Vector3.UnitZ;
        VertexPositionNormalTexture[] vertices =
        [
            new(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 0)),
            new(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 0)),
            new(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 1)),
            new(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 1)),
        ];
        return (vertices, [0, 1, 2, 2, 1, 3]);
    }
}
