using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Num = System.Numerics;

namespace EightBall.Desktop.Rendering;

/// <summary>
/// A soft edge for a sphere drawn without multisampling: a band one pixel wide around its outline,
/// opaque inside and clear outside, textured and lit as the sphere's own rim, so a ball's edge
/// blends into the cloth as anti-aliasing would smooth it, for a few dozen triangles instead of
/// the cost of multisampling on a software renderer. The sphere itself is drawn half a pixel
/// smaller, so the ball keeps its size.
/// </summary>
public static class SphereRim
{
    public const int Segments = 32;

    /// <summary>The sphere's scale under the rim: its outline moves in by half a pixel.</summary>
    public static float InnerScale(float diameterPixels) => diameterPixels > 2f ? 1f - 1f / diameterPixels : 1f;

    /// <summary>
    /// The band's triangles in the unit sphere's own space (radius 0.5), for a sphere under
    /// <paramref name="world"/> seen along <paramref name="viewForward"/> with <paramref name="viewUp"/> up.
    /// Answers the vertex count (0 when the sphere is too small or the matrix cannot be inverted).
    /// </summary>
    public static int Build(in Num.Matrix4x4 world, Num.Vector3 viewForward, Num.Vector3 viewUp, float diameterPixels,
        Color tint, Vertex[] into)
    {
        if (diameterPixels <= 2f || into.Length < Segments * 6 || !Num.Matrix4x4.Invert(world, out var toLocal)) return 0;
        var right = Num.Vector3.Normalize(Num.Vector3.Cross(viewUp, viewForward));
        var up = Num.Vector3.Normalize(Num.Vector3.Cross(viewForward, right));
        var half = 0.5f / diameterPixels;
        var inner = 0.5f - half;
        var outer = 0.5f + half;
        var clear = new Color(tint.R, tint.G, tint.B, (byte)0);
        // The band shows the sphere's outermost pixel, whose surface leans a little toward the viewer:
        // its normal and texture point are those of the sphere half a pixel inside the outline.
        var toViewer = Num.Vector3.TransformNormal(-viewForward, toLocal);
        toViewer = toViewer.LengthSquared() > 1e-12f ? Num.Vector3.Normalize(toViewer) : Num.Vector3.Zero;
        var inside = 1f - 1f / diameterPixels;
        var lean = MathF.Sqrt(MathF.Max(0f, 1f - inside * inside));
        var count = 0;
        var (previousDir, previousNormal, previousUv) = RimPoint(toLocal, right, up, toViewer, lean, 0, 0f);
        for (var i = 1; i <= Segments; i++)
        {
            var (dir, normal, uv) = RimPoint(toLocal, right, up, toViewer, lean, i, previousUv.X);
            into[count++] = new Vertex(previousDir * inner, previousNormal, previousUv, tint);
            into[count++] = new Vertex(previousDir * outer, previousNormal, previousUv, clear);
            into[count++] = new Vertex(dir * inner, normal, uv, tint);
            into[count++] = new Vertex(dir * inner, normal, uv, tint);
            into[count++] = new Vertex(previousDir * outer, previousNormal, previousUv, clear);
            into[count++] = new Vertex(dir * outer, normal, uv, clear);
            (previousDir, previousNormal, previousUv) = (dir, normal, uv);
        }
        return count;
    }

    /// <summary>
    /// The sphere's own direction to the i-th point of its outline, the surface's normal just inside
    /// it and the texture point there, u kept within half a turn of the previous point's so the band
    /// never runs the texture backwards.
    /// </summary>
    private static (Vector3 Direction, Vector3 Normal, Vector2 Uv) RimPoint(in Num.Matrix4x4 toLocal, Num.Vector3 right,
        Num.Vector3 up, Num.Vector3 toViewer, float lean, int i, float previousU)
    {
        var angle = MathF.Tau * i / Segments;
        var worldDir = right * MathF.Cos(angle) + up * MathF.Sin(angle);
        var rim = Num.Vector3.TransformNormal(worldDir, toLocal);
        rim = rim.LengthSquared() > 1e-12f ? Num.Vector3.Normalize(rim) : Num.Vector3.UnitX;
        var local = Num.Vector3.Normalize(rim * MathF.Sqrt(1f - lean * lean) + toViewer * lean);
        // the inverse of the sphere's mapping: normal = (-sin t sin p, cos t, sin t cos p), u = p / 2pi, v = t / pi
        var v = MathF.Acos(Math.Clamp(local.Y, -1f, 1f)) / MathF.PI;
        var u = MathF.Atan2(-local.X, local.Z) / MathF.Tau;
        if (u < 0f) u += 1f;
        if (i > 0)
        {
            while (u - previousU > 0.5f) u -= 1f;
            while (previousU - u > 0.5f) u += 1f;
        }
        return (new Vector3(rim.X, rim.Y, rim.Z), new Vector3(local.X, local.Y, local.Z), new Vector2(u, v));
    }

    /// <summary>Position, normal, texture point and colour: what a lit, textured, faded band needs.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    public readonly struct Vertex(Vector3 position, Vector3 normal, Vector2 uv, Color color) : IVertexType
    {
        public static readonly VertexDeclaration Declaration = new(
            new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
            new VertexElement(12, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
            new VertexElement(24, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0),
            new VertexElement(32, VertexElementFormat.Color, VertexElementUsage.Color, 0));

        public readonly Vector3 Position = position;
        public readonly Vector3 Normal = normal;
        public readonly Vector2 TextureCoordinate = uv;
        public readonly Color Color = color;

        VertexDeclaration IVertexType.VertexDeclaration => Declaration;
    }
}
