using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using GameColor = EightBall.Engine.Rendering.Color;
using Num = System.Numerics;

namespace EightBall.Desktop.Rendering;

/// <summary>
/// Triangles of a polyline that faces the camera: each segment is a band of the line's width,
/// widths and colours interpolated along the length, joints filled by the shared corner points.
/// </summary>
public static class LineMesh
{
    public static void Build(ReadOnlySpan<Num.Vector3> points, Num.Vector3 viewForward, float startWidth, float endWidth,
        GameColor startColor, GameColor endColor, List<VertexPositionColor> output)
    {
        var buffer = Array.Empty<VertexPositionColor>();
        var n = Build(points, viewForward, startWidth, endWidth, startColor, endColor, ref buffer);
        // Cleared even when nothing was built, so a degenerate line leaves an empty list.
        output.Clear();
        for (var i = 0; i < n; i++) output.Add(buffer[i]);
    }

    /// <summary>
    /// Writes the triangles into <paramref name="buffer"/> (grown when too small) and answers the vertex count.
    /// With a <paramref name="feather"/> (the world size of one pixel) each side gets a band one pixel wide
    /// that fades to clear, centred on the line's edge, so that an angled line has smooth edges without
    /// multisampling, as the balls' rims do; the line keeps its width.
    /// </summary>
    public static int Build(ReadOnlySpan<Num.Vector3> points, Num.Vector3 viewForward, float startWidth, float endWidth,
        GameColor startColor, GameColor endColor, ref VertexPositionColor[] buffer, float feather = 0f)
    {
        var total = 0f;
        for (var i = 1; i < points.Length; i++) total += Num.Vector3.Distance(points[i - 1], points[i]);
        if (total <= 0f) return 0;
        var fringe = feather > 0f && float.IsFinite(feather);
        var needed = (points.Length - 1) * (fringe ? 18 : 6);
        if (buffer.Length < needed) buffer = new VertexPositionColor[Math.Max(needed, buffer.Length * 2)];

        var count = 0;
        var along = 0f;
        var prev = Corner(points, 0, 0f, total, viewForward, startWidth, endWidth, startColor, endColor, fringe ? feather : 0f);
        for (var i = 1; i < points.Length; i++)
        {
            along += Num.Vector3.Distance(points[i - 1], points[i]);
            var next = Corner(points, i, along, total, viewForward, startWidth, endWidth, startColor, endColor, fringe ? feather : 0f);
            if (Num.Vector3.DistanceSquared(points[i - 1], points[i]) > 0f)
            {
                Quad(buffer, ref count, prev.Left, prev.Right, prev.Color, prev.Color, next.Left, next.Right, next.Color, next.Color);
                if (fringe)
                {
                    Quad(buffer, ref count, prev.OuterLeft, prev.Left, prev.Clear, prev.Color, next.OuterLeft, next.Left, next.Clear, next.Color);
                    Quad(buffer, ref count, prev.Right, prev.OuterRight, prev.Color, prev.Clear, next.Right, next.OuterRight, next.Color, next.Clear);
                }
            }
            prev = next;
        }
        return count;
    }

    private readonly record struct Edge(Num.Vector3 Left, Num.Vector3 Right, Num.Vector3 OuterLeft, Num.Vector3 OuterRight, Color Color, Color Clear);

    private static void Quad(VertexPositionColor[] buffer, ref int count, Num.Vector3 a, Num.Vector3 b, Color ca, Color cb,
        Num.Vector3 c, Num.Vector3 d, Color cc, Color cd)
    {
        buffer[count++] = Vertex(a, ca);
        buffer[count++] = Vertex(b, cb);
        buffer[count++] = Vertex(c, cc);
        buffer[count++] = Vertex(c, cc);
        buffer[count++] = Vertex(b, cb);
        buffer[count++] = Vertex(d, cd);
    }

    private static Edge Corner(ReadOnlySpan<Num.Vector3> points, int i, float along, float total,
        Num.Vector3 viewForward, float startWidth, float endWidth, GameColor startColor, GameColor endColor, float feather)
    {
        var t = along / total;
        var half = (startWidth + (endWidth - startWidth) * t) * 0.5f;
        var across = SideAt(points, i, viewForward);
        // the solid core stops half a pixel inside the edge, the fade runs half a pixel past it
        var inner = MathF.Max(0f, half - feather * 0.5f);
        var outer = half + feather * 0.5f;
        var color = ToXna(GameColor.Lerp(startColor, endColor, t));
        var clear = new Color(color.R, color.G, color.B, (byte)0);
        return new Edge(points[i] + across * inner, points[i] - across * inner, points[i] + across * outer, points[i] - across * outer, color, clear);
    }

    /// <summary>Unit vector across the line at a point, in the plane the camera looks at; joints take the mean.</summary>
    private static Num.Vector3 SideAt(ReadOnlySpan<Num.Vector3> points, int i, Num.Vector3 viewForward)
    {
        var side = Num.Vector3.Zero;
        if (i > 0) side += Across(points[i] - points[i - 1], viewForward);
        if (i < points.Length - 1) side += Across(points[i + 1] - points[i], viewForward);
        // Where the line doubles straight back the two sides cancel, and the band pinches to a
        // point instead of normalizing zero into NaN.
        return side.LengthSquared() > 1e-12f ? Num.Vector3.Normalize(side) : Num.Vector3.Zero;
    }

    private static Num.Vector3 Across(Num.Vector3 direction, Num.Vector3 viewForward)
    {
        // Unit length lets a short and a long neighbour weigh the same in the mean; a segment
        // along the view, or of no length, adds nothing.
        var across = Num.Vector3.Cross(direction, viewForward);
        return across.LengthSquared() > 1e-12f ? Num.Vector3.Normalize(across) : Num.Vector3.Zero;
    }

    private static VertexPositionColor Vertex(Num.Vector3 p, Color c) => new(new Vector3(p.X, p.Y, p.Z), c);

    private static Color ToXna(GameColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }
}
