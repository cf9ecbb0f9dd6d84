/*
 * Builds the ring once at start, sized from the cue ball's collider, and hands its points to the
 * line renderer on the same object. The points are in local space, so moving the object moves the
 * ring. Without a cue ball collider the radius is 0 and the ring shrinks to a point.
 */
using System.Numerics;
using EightBall.Engine.Physics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;

namespace EightBall.Game.Table;

/// <summary>The ghost-ball ring: a closed circle of line points a little inside the cue ball's outline.</summary>
public sealed class CircleLineRenderer : Component
{
    public const float StartDegrees = 20f;
    public const float RadiusShare = 0.95f;

    public int segments = 20;
    public float xradius;
    public float yradius;
    public LineRenderer? lineRenderer;

    protected override void Start()
    {
        lineRenderer = GetComponent<LineRenderer>();
        if (lineRenderer is null) return;
        lineRenderer.PositionCount = segments + 1;
        lineRenderer.UseWorldSpace = false;
        var cueBallRadius = Runtime.Find("WhiteBall")?.GetComponent<SphereCollider>()?.Radius ?? 0f;
        xradius = yradius = RadiusShare * cueBallRadius;
        var points = Points(segments, xradius, yradius);
        for (var i = 0; i < points.Length; i++) lineRenderer.SetPosition(i, points[i]);
    }

    /// <summary>segments + 1 points from 20 degrees round, the last on the first.</summary>
    public static Vector3[] Points(int segments, float xradius, float yradius)
    {
        var points = new Vector3[Math.Max(0, segments) + 1];
        var angle = StartDegrees;
        for (var i = 0; i < points.Length; i++)
        {
            var a = angle * MathF.PI / 180f;
            // Sine gives x and cosine gives y, so the angle runs from +y toward +x.
            points[i] = new Vector3(MathF.Sin(a) * xradius, MathF.Cos(a) * yradius, 0f);
            // With 20 segments the step is 18 degrees, so point 21 lies at 380 degrees, back on
            // the first. Zero segments give one point, and the floor of 1 avoids dividing by zero.
            angle += 360f / Math.Max(1, segments);
        }
        return points;
    }
}
