using System.Numerics;

namespace EightBall.Engine.Physics;

/// <summary>
/// Our own overlap test for trigger volumes, run after every substep: a body's collider that starts
/// to overlap a trigger gives one entry, and one exit when the overlap ends.
/// </summary>
internal sealed class TriggerTracker
{
    private readonly HashSet<(Collider Trigger, Collider Other)> inside = [];
    private readonly List<(Collider Trigger, Collider Other)> scratch = [];
    private Vector3[] starts = new Vector3[32];
    private Vector3[] ends = new Vector3[32];
    private int startCount = -1;
    private float[] reaches = new float[32];

    /// <summary>Where the moving colliders stand as an engine step begins.</summary>
    public void RecordStarts(IReadOnlyList<Collider> colliders)
    {
        if (starts.Length < colliders.Count) starts = new Vector3[colliders.Count * 2];
        for (var i = 0; i < colliders.Count; i++) starts[i] = colliders[i].WorldCenter;
        startCount = colliders.Count;
    }

    /// <summary>
    /// After an engine step: a collider whose path through the step met a trigger enters it (so a
    /// fast ball cannot skip a pocket between two tests); one that no longer overlaps leaves it, at
    /// the earliest one step after it entered.
    /// </summary>
    /// <param name="colliders">The solid colliders that move with bodies, in the order given to <see cref="RecordStarts"/>.</param>
    public void Check(IReadOnlyList<Collider> triggers, IReadOnlyList<Collider> colliders,
        Func<int, int, bool> layersCollide, List<PhysicsEvent> events)
    {
        if (ends.Length < colliders.Count)
        {
            ends = new Vector3[colliders.Count * 2];
            reaches = new float[colliders.Count * 2];
        }
        for (var i = 0; i < colliders.Count; i++)
        {
            ends[i] = colliders[i].WorldCenter;
            reaches[i] = colliders[i].BoundsExtents.Length();
        }
        var haveStarts = startCount == colliders.Count;
        for (var t = 0; t < triggers.Count; t++)
        {
            var trigger = triggers[t];
            var tc = trigger.WorldCenter;
            var tr = trigger.BoundsExtents.Length();
            for (var i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                var reach = tr + reaches[i];
                var start = haveStarts ? starts[i] : ends[i];
                var closest = ClosestOnSegment(start, ends[i], tc);
                var near = Vector3.DistanceSquared(tc, closest) <= reach * reach;
                if (!near && c.TriggersInside == 0) continue;
                if (c.GameObject == trigger.GameObject) continue;
                var key = (trigger, c);
                var wasInside = c.TriggersInside > 0 && inside.Contains(key);
                if (!wasInside)
                {
                    if (!near || !layersCollide(trigger.Layer, c.Layer)) continue;
                    if (!Overlaps(trigger, c, ends[i]) && !Overlaps(trigger, c, closest)) continue;
                    inside.Add(key);
                    c.TriggersInside++;
                    events.Add(new PhysicsEvent(PhysicsEventKind.TriggerEnter, c, trigger));
                    events.Add(new PhysicsEvent(PhysicsEventKind.TriggerEnter, trigger, c));
                }
                else if (!near || !Overlaps(trigger, c, ends[i]))
                {
                    inside.Remove(key);
                    c.TriggersInside--;
                    events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, c, trigger));
                    events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, trigger, c));
                }
            }
        }
    }

    private static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var length = ab.LengthSquared();
        if (length < 1e-12f) return b;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / length, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Overlap with the other collider's centre moved to <paramref name="at"/>.</summary>
    private static bool Overlaps(Collider trigger, Collider other, Vector3 at) => other switch
    {
        SphereCollider s => trigger.SignedDistance(at) <= s.WorldRadius,
        _ => Overlaps(trigger, other),
    };

    public void Forget(Collider c)
    {
        scratch.Clear();
        foreach (var key in inside)
            if (key.Trigger == c || key.Other == c) scratch.Add(key);
        foreach (var key in scratch)
        {
            inside.Remove(key);
            key.Other.TriggersInside = Math.Max(0, key.Other.TriggersInside - 1);
        }
    }

    public void Clear()
    {
        foreach (var key in inside) key.Other.TriggersInside = 0;
        inside.Clear();
    }

    internal static bool Overlaps(Collider trigger, Collider other) => (trigger, other) switch
    {
        (_, SphereCollider s) => trigger.SignedDistance(s.WorldCenter) <= s.WorldRadius,
        (SphereCollider t, _) => other.SignedDistance(t.WorldCenter) <= t.WorldRadius,
        _ => trigger.SignedDistance(other.ClosestSurfacePoint(trigger.WorldCenter)) <= 0f
             || other.SignedDistance(trigger.WorldCenter) <= 0f,
    };
}
