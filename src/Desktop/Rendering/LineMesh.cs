/*
 * Measures the whole polyline first, then walks it once, joining each point's pair of edge corners
 * to the previous pair with two triangles. Corner sets width and colour by the distance covered,
 * and takes its direction from SideAt, which averages the Across vectors of the neighbouring
 * segments. The class keeps no state: a caller that passes the same array again reuses it, while
 * the list overload allocates a new one for each line it draws.
 */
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

    /// <summary>Writes the triangles into <paramref name="buffer"/> (grown when too small) and answers the vertex count.</summary>
    public static int Build(ReadOnlySpan<Num.Vector3> points, Num.Vector3 viewForward, float startWidth, float endWidth,
        GameColor startColor, GameColor endColor, ref VertexPositionColor[] buffer)
    {
        var total = 0f;
        for (var i = 1; i < points.Length; i++) total += Num.Vector3.Distance(points[i - 1], points[i]);
        // No points, one point or all points equal end here, which keeps the division by total in
        // Corner away from zero.
        if (total <= 0f) return 0;
        var needed = (points.Length - 1) * 6;
        // Old contents are not carried over, and a larger buffer keeps stale vertices at its end:
        // only the returned count is valid.
        if (buffer.Length < needed) buffer = new VertexPositionColor[Math.Max(needed, buffer.Length * 2)];

        var count = 0;
        var along = 0f;
        var (prevLeft, prevRight, prevColor) = Corner(points, 0, 0f, total, viewForward, startWidth, endWidth, startColor, endColor);
        for (var i = 1; i < points.Length; i++)
        {
            along += Num.Vector3.Distance(points[i - 1], points[i]);
            var (left, right, color) = Corner(points, i, along, total, viewForward, startWidth, endWidth, startColor, endColor);
            // A repeated point writes no triangles, so four points with one repeat give 12
            // vertices, not 18. The corner still moves on below.
            if (Num.Vector3.DistanceSquared(points[i - 1], points[i]) > 0f)
            {
                buffer[count++] = Vertex(prevLeft, prevColor);
                buffer[count++] = Vertex(prevRight, prevColor);
                buffer[count++] = Vertex(left, color);
                buffer[count++] = Vertex(left, color);
                buffer[count++] = Vertex(prevRight, prevColor);
                buffer[count++] = Vertex(right, color);
            }
            (prevLeft, prevRight, prevColor) = (left, right, color);
        }
        return count;
    }

    private static (Num.Vector3 Left, Num.Vector3 Right, Color Color) Corner(ReadOnlySpan<Num.Vector3> points, int i, float along, float total,
        Num.Vector3 viewForward, float startWidth, float endWidth, GameColor startColor, GameColor endColor)
    {
        // Goes by length, not point index: points at x = 0, 3 and 4 with widths 2 to 6 give the
        // middle one t = 0.75 and width 5.
        var t = along / total;
        var half = (startWidth + (endWidth - startWidth) * t) * 0.5f;
        var side = SideAt(points, i, viewForward) * half;
        return (points[i] + side, points[i] - side, ToXna(GameColor.Lerp(startColor, endColor, t)));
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
