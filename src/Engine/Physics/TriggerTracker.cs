namespace EightBall.Engine.Physics;

/// <summary>
/// Our own overlap test for trigger volumes, run after every substep: a body's collider that starts
/// to overlap a trigger gives one entry, and one exit when the overlap ends.
/// </summary>
internal sealed class TriggerTracker
{
    private readonly HashSet<(Collider Trigger, Collider Other)> inside = [];
    private readonly List<(Collider, Collider)> scratch = [];

    public void Check(IReadOnlyList<Collider> triggers, IReadOnlyList<Rigidbody> bodies,
        Func<int, int, bool> layersCollide, List<PhysicsEvent> events)
    {
        foreach (var trigger in triggers)
        {
            foreach (var rb in bodies)
            {
                foreach (var other in rb.GameObject.Components)
                {
                    if (other is not Collider c || c.IsTrigger || c.World is null || c.Shape is null) continue;
                    if (c.GameObject == trigger.GameObject) continue;
                    var key = (trigger, c);
                    var overlapping = layersCollide(trigger.Layer, c.Layer) && Overlaps(trigger, c);
                    if (overlapping && inside.Add(key))
                    {
                        events.Add(new PhysicsEvent(PhysicsEventKind.TriggerEnter, c, trigger));
                        events.Add(new PhysicsEvent(PhysicsEventKind.TriggerEnter, trigger, c));
                    }
                    else if (!overlapping && inside.Remove(key))
                    {
                        events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, c, trigger));
                        events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, trigger, c));
                    }
                }
            }
        }
    }

    public void Forget(Collider c)
    {
        scratch.Clear();
        foreach (var key in inside)
            if (key.Trigger == c || key.Other == c) scratch.Add(key);
        foreach (var key in scratch) inside.Remove(key);
    }

    public void Clear() => inside.Clear();

    internal static bool Overlaps(Collider trigger, Collider other) => (trigger, other) switch
    {
        (_, SphereCollider s) => trigger.SignedDistance(s.WorldCenter) <= s.WorldRadius,
        (SphereCollider t, _) => other.SignedDistance(t.WorldCenter) <= t.WorldRadius,
        _ => trigger.SignedDistance(other.ClosestSurfacePoint(trigger.WorldCenter)) <= 0f
             || other.SignedDistance(trigger.WorldCenter) <= 0f,
    };
}
