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
    public static void Build(Num.Vector3[] points, Num.Vector3 viewForward, float startWidth, float endWidth,
        GameColor startColor, GameColor endColor, List<VertexPositionColor> output)
    {
        output.Clear();
        var total = 0f;
        for (var i = 1; i < points.Length; i++) total += Num.Vector3.Distance(points[i - 1], points[i]);
        if (total <= 0f) return;

        var left = new Num.Vector3[points.Length];
        var right = new Num.Vector3[points.Length];
        var colors = new Color[points.Length];
        var along = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            if (i > 0) along += Num.Vector3.Distance(points[i - 1], points[i]);
            var t = along / total;
            var half = (startWidth + (endWidth - startWidth) * t) * 0.5f;
            var side = SideAt(points, i, viewForward) * half;
            left[i] = points[i] + side;
            right[i] = points[i] - side;
            colors[i] = ToXna(GameColor.Lerp(startColor, endColor, t));
        }
        for (var i = 1; i < points.Length; i++)
        {
            if (Num.Vector3.DistanceSquared(points[i - 1], points[i]) <= 0f) continue;
            Add(output, left[i - 1], colors[i - 1]);
            Add(output, right[i - 1], colors[i - 1]);
            Add(output, left[i], colors[i]);
            Add(output, left[i], colors[i]);
            Add(output, right[i - 1], colors[i - 1]);
            Add(output, right[i], colors[i]);
        }
    }

    /// <summary>Unit vector across the line at a point, in the plane the camera looks at; joints take the mean.</summary>
    private static Num.Vector3 SideAt(Num.Vector3[] points, int i, Num.Vector3 viewForward)
    {
        var side = Num.Vector3.Zero;
        if (i > 0) side += Across(points[i] - points[i - 1], viewForward);
        if (i < points.Length - 1) side += Across(points[i + 1] - points[i], viewForward);
        return side.LengthSquared() > 1e-12f ? Num.Vector3.Normalize(side) : Num.Vector3.Zero;
    }

    private static Num.Vector3 Across(Num.Vector3 direction, Num.Vector3 viewForward)
    {
        var across = Num.Vector3.Cross(direction, viewForward);
        return across.LengthSquared() > 1e-12f ? Num.Vector3.Normalize(across) : Num.Vector3.Zero;
    }

    private static void Add(List<VertexPositionColor> output, Num.Vector3 p, Color c) =>
        output.Add(new VertexPositionColor(new Vector3(p.X, p.Y, p.Z), c));

    private static Color ToXna(GameColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }
}
