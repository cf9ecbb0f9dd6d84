using System.Numerics;
using EightBall.Engine.Physics;
using EightBall.Engine.Scenes;

namespace EightBall.Game.Table;

/// <summary>
/// How deep the balls on the cloth sink into each other and into the cushions at this moment: the
/// measure the table's contacts are held to (a ball must never show inside a cushion or a ball).
/// </summary>
public static class TableOverlap
{
    /// <summary>The deepest overlap in world units (0 when nothing overlaps) among the balls held in the table plane.</summary>
    public static float Deepest(IReadOnlyList<Rigidbody> balls, IReadOnlyList<GameObject> cushions)
    {
        var worst = 0f;
        for (var i = 0; i < balls.Count; i++)
        {
            if (!OnCloth(balls[i]) || balls[i].GetComponent<SphereCollider>() is not { } a) continue;
            var ca = a.WorldCenter;
            var ra = a.WorldRadius;
            for (var j = i + 1; j < balls.Count; j++)
            {
                if (!OnCloth(balls[j]) || balls[j].GetComponent<SphereCollider>() is not { } b) continue;
                worst = MathF.Max(worst, ra + b.WorldRadius - Vector3.Distance(ca, b.WorldCenter));
            }
            foreach (var cushion in cushions)
                if (cushion.GetComponent<BoxCollider>() is { IsActiveAndEnabled: true } box)
                    worst = MathF.Max(worst, ra - BoxDistance(box, ca));
        }
        return worst;
    }

    private static bool OnCloth(Rigidbody rb) =>
        rb.IsAlive && rb.FreezePositionZ && !rb.IsKinematic && rb.GameObject.ActiveInHierarchy;

    /// <summary>Signed distance from a point to a box (negative inside).</summary>
    public static float BoxDistance(BoxCollider box, Vector3 point)
    {
        var local = Vector3.Transform(point - box.WorldCenter, Quaternion.Inverse(box.WorldRotation));
        var q = Vector3.Abs(local) - box.WorldHalfExtents;
        var outside = Vector3.Max(q, Vector3.Zero).Length();
        var inside = MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0f);
        return outside + inside;
    }
}
