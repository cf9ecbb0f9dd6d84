using System.Numerics;
using Jitter2.Dynamics;

namespace EightBall.Engine.Physics;

/// <summary>
/// Follows the engine's contact pairs and reports only real touches. The engine opens a pair as
/// soon as two bodies come near (a speculative contact); such a pair counts as a touch only once
/// the surfaces meet or the solver had to push them apart, and it ends when they have parted.
/// </summary>
internal sealed class ContactTracker
{
    /// <summary>Surfaces this close count as touching (the solver leaves a small overlap or gap).</summary>
    public const float TouchSlop = 0.002f;

    /// <summary>A touching pair must part by more than this before it may touch anew.</summary>
    public const float SeparationSlop = 0.01f;

    private readonly Dictionary<Arbiter, Pair> pairs = new(ReferenceEqualityComparer.Instance);

    /// <summary>The pairs in the order they began: touches are reported in that order, the same in every run.</summary>
    private readonly List<Arbiter> order = [];

    /// <summary>Touches found by our own contact pass (fast spheres) before the engine has a pair for them.</summary>
    private readonly List<Pair> ownTouches = [];
    private readonly Func<RigidBody, Collider?> colliderOf;

    public ContactTracker(Func<RigidBody, Collider?> colliderOf) => this.colliderOf = colliderOf;

    public int Count => pairs.Count;

    public void Begin(Arbiter arbiter, Vector3 velocityA, Vector3 velocityB)
    {
        if (pairs.ContainsKey(arbiter)) return;
        var a = colliderOf(arbiter.Body1);
        var b = colliderOf(arbiter.Body2);
        if (a is null || b is null) return;
        ApplyMaterials(arbiter, a, b);
        pairs[arbiter] = new Pair(a, b) { ApproachVelocity = velocityB - velocityA };
        order.Add(arbiter);
    }

    public void End(Arbiter arbiter, List<PhysicsEvent> events)
    {
        if (!Remove(arbiter, out var pair)) return;
        if (pair.Touching) AddExit(pair, events);
    }

    /// <summary>Our own contact pass pushed a and b apart: a touch, unless they already touch.</summary>
    public void Impact(Collider a, Collider b, Vector3 relativeVelocity, List<PhysicsEvent> events)
    {
        if (OwnTouchIndex(a, b) >= 0) return;
        foreach (var arbiter in order)
            if (pairs[arbiter] is { Touching: true } pair && Same(pair, a, b)) return;
        var touch = new Pair(a, b) { ApproachVelocity = relativeVelocity, Touching = true };
        ownTouches.Add(touch);
        AddEnter(touch, events);
    }

    private bool Remove(Arbiter arbiter, out Pair pair)
    {
        if (!pairs.Remove(arbiter, out pair!)) return false;
        order.Remove(arbiter);
        return true;
    }

    private int OwnTouchIndex(Collider a, Collider b)
    {
        for (var i = 0; i < ownTouches.Count; i++)
            if (Same(ownTouches[i], a, b)) return i;
        return -1;
    }

    private static bool Same(Pair pair, Collider a, Collider b) =>
        (pair.A == a && pair.B == b) || (pair.A == b && pair.B == a);

    /// <summary>Runs after each substep: opens and closes touches.</summary>
    public void CheckTouches(List<PhysicsEvent> events)
    {
        CheckOwnTouches(events);
        List<Arbiter>? gone = null;
        foreach (var arbiter in order)
        {
            var pair = pairs[arbiter];
            // the engine drops some pairs without an end notice (a body turned kinematic or removed)
            if (arbiter.Handle.IsZero || !pair.A.IsAlive || !pair.B.IsAlive || pair.A.World is null || pair.B.World is null)
            {
                (gone ??= []).Add(arbiter);
                continue;
            }
            var gap = Gap(pair.A, pair.B);
            var pushed = HasImpulse(arbiter);
            if (!pair.Touching && (gap <= TouchSlop || pushed))
            {
                pair.Touching = true;
                // a touch our own pass opened is now the engine pair's to close
                var own = OwnTouchIndex(pair.A, pair.B);
                if (own >= 0) ownTouches.RemoveAt(own);
                else AddEnter(pair, events);
            }
            else if (pair.Touching && gap > SeparationSlop && !pushed)
            {
                pair.Touching = false;
                AddExit(pair, events);
            }
        }
        if (gone is null) return;
        foreach (var arbiter in gone)
            if (Remove(arbiter, out var pair) && pair.Touching && pair.A.IsAlive && pair.B.IsAlive) AddExit(pair, events);
    }

    private void CheckOwnTouches(List<PhysicsEvent> events)
    {
        for (var i = ownTouches.Count - 1; i >= 0; i--)
        {
            var touch = ownTouches[i];
            var alive = touch.A.IsAlive && touch.B.IsAlive && touch.A.World is not null && touch.B.World is not null;
            if (alive && Gap(touch.A, touch.B) <= SeparationSlop) continue;
            ownTouches.RemoveAt(i);
            if (alive) AddExit(touch, events);
        }
    }

    /// <summary>The engine refills a pair's friction and restitution from the bodies; ours go back before each substep.</summary>
    public void MaterialChanged(Collider c)
    {
        foreach (var arbiter in order)
            if (pairs[arbiter] is var pair && (pair.A == c || pair.B == c) && !arbiter.Handle.IsZero) ApplyMaterials(arbiter, pair.A, pair.B);
    }

    public void Forget(Collider c)
    {
        ownTouches.RemoveAll(t => t.A == c || t.B == c);
        List<Arbiter>? gone = null;
        foreach (var arbiter in order)
            if (pairs[arbiter] is var pair && (pair.A == c || pair.B == c)) (gone ??= []).Add(arbiter);
        if (gone is null) return;
        foreach (var arbiter in gone) Remove(arbiter, out _);
    }

    public void Clear()
    {
        pairs.Clear();
        order.Clear();
        ownTouches.Clear();
    }

    /// <summary>The engine takes the larger of two restitutions; the game wants the mean of both surfaces.</summary>
    private static void ApplyMaterials(Arbiter arbiter, Collider a, Collider b)
    {
        ref var data = ref arbiter.Handle.Data;
        data.Friction = PhysicsMaterial.CombineFriction(a.Material, b.Material);
        data.Restitution = PhysicsMaterial.CombineBounciness(a.Material, b.Material);
    }

    private static bool HasImpulse(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var mask = data.UsageMask;
        return ((mask & ContactData.MaskContact0) != 0 && data.Contact0.Impulse > 0f)
            || ((mask & ContactData.MaskContact1) != 0 && data.Contact1.Impulse > 0f)
            || ((mask & ContactData.MaskContact2) != 0 && data.Contact2.Impulse > 0f)
            || ((mask & ContactData.MaskContact3) != 0 && data.Contact3.Impulse > 0f);
    }

    /// <summary>Distance between the two surfaces; boxes against boxes rely on the solver's impulse alone.</summary>
    internal static float Gap(Collider a, Collider b) => (a, b) switch
    {
        (SphereCollider s, _) => b.SignedDistance(s.WorldCenter) - s.WorldRadius,
        (_, SphereCollider s) => a.SignedDistance(s.WorldCenter) - s.WorldRadius,
        _ => float.PositiveInfinity,
    };

    /// <summary>Contact point and the normal that points from b toward a.</summary>
    internal static (Vector3 Point, Vector3 Normal) Touch(Collider a, Collider b)
    {
        Vector3 point;
        if (a is SphereCollider sa) point = b.ClosestSurfacePoint(sa.WorldCenter);
        else if (b is SphereCollider sb) point = a.ClosestSurfacePoint(sb.WorldCenter);
        else point = (a.WorldCenter + b.WorldCenter) * 0.5f;
        var n = a.WorldCenter - b.WorldCenter;
        if (a is SphereCollider s1 && b is not SphereCollider) n = s1.WorldCenter - point;
        if (b is SphereCollider s2 && a is not SphereCollider) n = point - s2.WorldCenter;
        var length = n.Length();
        return (point, length > 1e-6f ? n / length : Vector3.UnitZ);
    }

    private static void AddEnter(Pair pair, List<PhysicsEvent> events)
    {
        var (point, normal) = Touch(pair.A, pair.B);
        events.Add(new PhysicsEvent(PhysicsEventKind.CollisionEnter, pair.A, pair.B, pair.ApproachVelocity, point, normal));
        events.Add(new PhysicsEvent(PhysicsEventKind.CollisionEnter, pair.B, pair.A, -pair.ApproachVelocity, point, -normal));
    }

    private static void AddExit(Pair pair, List<PhysicsEvent> events)
    {
        var (point, normal) = Touch(pair.A, pair.B);
        events.Add(new PhysicsEvent(PhysicsEventKind.CollisionExit, pair.A, pair.B, default, point, normal));
        events.Add(new PhysicsEvent(PhysicsEventKind.CollisionExit, pair.B, pair.A, default, point, -normal));
    }

    private sealed class Pair(Collider a, Collider b)
    {
        public Collider A { get; } = a;
        public Collider B { get; } = b;
        public bool Touching { get; set; }
        public Vector3 ApproachVelocity { get; set; }
    }
}
