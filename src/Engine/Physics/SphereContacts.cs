using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace EightBall.Engine.Physics;

/// <summary>
/// The contacts of fast spheres (bodies with continuous collision held in a plane, such as a
/// table's balls), taken where they happen. The world asks when, within the rest of a step, the
/// first such sphere comes within the contact gap of a solid it collides with, steps the engine
/// exactly that far, and then resolves the approaching pairs here: impulses at the point of
/// contact with the pair's combined bounce and Coulomb friction (so spin acts on the rebound),
/// the hardest approach first and a share at a time, until no pair approaches. Bodies move in
/// straight lines between two engine steps (the game's forces act before the step), so a sphere
/// against a sphere is one quadratic and a sphere against a box a slab test refined near edges
/// and corners. All lists are walked in registration order, so the same table and shot give the
/// same result in every run.
/// </summary>
internal sealed class SphereContacts
{
    /// <summary>Impulses one resolution may give, per touching pair and at least (a cluster of touching balls hands a push along).</summary>
    private const int ResolutionsPerTouch = 8;
    private const int MinResolutions = 32;

    /// <summary>Share of a contact's missing push handed on at a time once every contact had its first.</summary>
    private const float Share = 0.5f;

    /// <summary>Approach speeds below this are left as they are.</summary>
    private const float ApproachTolerance = 1e-5f;

    /// <summary>Conservative refinement passes near a box's edges and corners.</summary>
    private const int CornerPasses = 12;

    private readonly List<Sphere> spheres = [];
    private readonly List<Box> boxes = [];
    private readonly List<Touch> touching = [];
    private Vector3[] centres = new Vector3[16];
    private Vector3[] velocities = new Vector3[16];

    /// <summary>Where every sphere stands and how it moves as this stretch of the step begins.</summary>
    private void ReadSpheres()
    {
        if (centres.Length < spheres.Count)
        {
            centres = new Vector3[spheres.Count * 2];
            velocities = new Vector3[spheres.Count * 2];
        }
        for (var i = 0; i < spheres.Count; i++)
        {
            centres[i] = spheres[i].Collider.WorldCenter;
            velocities[i] = VelocityOf(spheres[i].Collider);
        }
    }

    /// <summary>Surfaces this close count as touching.</summary>
    public float Gap { get; set; } = 0.001f;

    /// <summary>
    /// Spheres this close to a fast sphere share its blow at once (a cluster of nearly touching
    /// balls is pressed together as one, so a blow spreads through a whole rack).
    /// </summary>
    public float ClusterGap { get; set; }

    /// <summary>Below this approach speed a contact does not bounce (a resting ball under gravity stays put).</summary>
    public float BounceThreshold { get; set; }

    /// <summary>Takes the solids of this step: where the boxes stand and which spheres may move fast.</summary>
    public void Prepare(IReadOnlyList<Collider> sphereColliders, IReadOnlyList<Collider> boxColliders)
    {
        spheres.Clear();
        boxes.Clear();
        for (var i = 0; i < sphereColliders.Count; i++)
        {
            var c = sphereColliders[i];
            var s = (SphereCollider)c;
            // spheres held in a plane (a table's balls); free ones, and a plane's spheres meeting them, are the engine's
            var fast = c.Attached is { ContinuousCollision: true, IsKinematic: false } rb && HeldInPlane(rb) && c.Body is { MotionType: MotionType.Dynamic };
            if (!fast && c.Attached is { } free && !HeldInPlane(free) && c.Body is { MotionType: MotionType.Dynamic }) continue;
            spheres.Add(new Sphere(s, fast, s.WorldRadius));
        }
        for (var i = 0; i < boxColliders.Count; i++)
        {
            var c = boxColliders[i];
            // boxes on moving bodies are the engine's alone
            if (c.Body is not { MotionType: not MotionType.Dynamic }) continue;
            var b = (BoxCollider)c;
            var rotation = b.WorldRotation;
            boxes.Add(new Box(b, b.WorldCenter, Quaternion.Inverse(rotation), rotation, b.WorldHalfExtents, b.BoundsExtents));
        }
    }

    private static bool HeldInPlane(Rigidbody rb) =>
        (rb.Constraints & (RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezePositionZ)) != 0;

    public bool HasFastSpheres
    {
        get
        {
            foreach (var s in spheres) if (s.Fast) return true;
            return false;
        }
    }

    // ---- when the next touch happens ----

    /// <summary>
    /// The earliest time in (0, <paramref name="horizon"/>) at which a moving fast sphere comes
    /// within the gap of a solid it collides with, or <paramref name="horizon"/> when none does.
    /// A pair already that close was resolved (or rests); it is cut again only before it could sink
    /// a gap deep into each other.
    /// </summary>
    public float Earliest(float horizon, Func<int, int, bool> layersCollide)
    {
        var best = horizon;
        ReadSpheres();
        for (var i = 0; i < spheres.Count; i++)
        {
            var a = spheres[i];
            if (!a.Fast) continue;
            var va = velocities[i];
            var speed = va.Length();
            if (speed < 1e-6f) continue;
            var ca = centres[i];
            var reach = speed * best + a.Radius + Gap;
            for (var j = 0; j < spheres.Count; j++)
            {
                if (j == i) continue;
                var b = spheres[j];
                var vb = velocities[j];
                // two moving fast spheres: the first in the list sweeps the pair
                if (b.Fast && j < i && vb != Vector3.Zero) continue;
                var p = ca - centres[j];
                var limit = reach + b.Radius + (vb.Length() * best);
                if (p.LengthSquared() > limit * limit || !Collide(a.Collider, b.Collider, layersCollide)) continue;
                // a pair already touching is cut again before it could sink a gap deep
                var touch = a.Radius + b.Radius;
                var target = p.LengthSquared() > (touch + Gap) * (touch + Gap) ? touch + Gap : touch - Gap;
                var t = SphereSphere(p, va - vb, target, best);
                if (t < best) best = t;
            }
            foreach (var box in boxes)
            {
                if (!box.Near(ca, reach) || !Collide(a.Collider, box.Collider, layersCollide)) continue;
                var p = Vector3.Transform(ca - box.Centre, box.Inverse);
                var v = Vector3.Transform(va - VelocityOf(box.Collider), box.Inverse);
                var target = Distance(p, box.Half) > a.Radius + Gap ? a.Radius + Gap : a.Radius - Gap;
                var t = SphereBox(p, v, box.Half, target, best);
                if (t < best) best = t;
            }
        }
        return best;
    }

    /// <summary>First time in (0, limit) at which |p + v t| falls to <paramref name="reach"/>; limit when it does not.</summary>
    internal static float SphereSphere(Vector3 p, Vector3 v, float reach, float limit)
    {
        var c = p.LengthSquared() - reach * reach;
        if (c <= 0f) return limit;
        var b = Vector3.Dot(p, v);
        if (b >= 0f) return limit;
        var a = v.LengthSquared();
        var disc = b * b - a * c;
        if (disc < 0f) return limit;
        var t = c / (-b + MathF.Sqrt(disc)); // the smaller root, without cancellation
        return t > 0f && t < limit ? t : limit;
    }

    /// <summary>First time in (0, limit) at which a point moving from p along v comes within reach of the box of half size h.</summary>
    internal static float SphereBox(Vector3 p, Vector3 v, Vector3 h, float reach, float limit)
    {
        if (Distance(p, h) <= reach) return limit;
        if (!Slab(p, v, h + new Vector3(reach), limit, out var t)) return limit;
        // on a face the slab's entry is exact; near an edge or a corner the rounded surface lies later
        var speed = v.Length();
        for (var pass = 0; pass < CornerPasses; pass++)
        {
            var q = p + v * t;
            var d = Distance(q, h) - reach;
            if (d <= reach * 1e-3f) return t > 0f ? t : limit; // touching now: the resolution's
            if (Vector3.Dot(Vector3.Clamp(q, -h, h) - q, v) <= 0f) return limit; // it passes the edge
            t += d / speed;
            if (t >= limit) return limit;
        }
        return t;
    }

    private static bool Slab(Vector3 p, Vector3 v, Vector3 e, float limit, out float entry)
    {
        entry = 0f;
        var exit = limit;
        for (var axis = 0; axis < 3; axis++)
        {
            var pa = p[axis];
            var va = v[axis];
            var ea = e[axis];
            if (MathF.Abs(va) < 1e-12f)
            {
                if (pa < -ea || pa > ea) return false;
                continue;
            }
            var t1 = (-ea - pa) / va;
            var t2 = (ea - pa) / va;
            if (t1 > t2) (t1, t2) = (t2, t1);
            entry = MathF.Max(entry, t1);
            exit = MathF.Min(exit, t2);
            if (entry > exit) return false;
        }
        // inside the slabs already (beside an edge or a corner): the refinement takes it from here
        return entry < limit;
    }

    private static float Distance(Vector3 p, Vector3 h) => Vector3.Distance(p, Vector3.Clamp(p, -h, h));

    // ---- resolving the touching pairs ----

    /// <summary>
    /// When a pair with a fast sphere on one side touches (within twice the gap) and approaches,
    /// resolves it together with every pair within the cluster gap round it; each pair that was
    /// pushed is handed to <paramref name="touched"/> with the relative velocity it met with.
    /// </summary>
    public void Resolve(Func<int, int, bool> layersCollide, Action<Collider, Collider, Vector3> touched)
    {
        FindTouching(layersCollide);
        if (!AnyTouchApproaches()) return;
        // Each push is handed on a share at a time, the hardest first: a cluster of touching balls
        // passes a blow through all its contacts together, as real balls do while they are pressed
        // together, instead of one ball after the other as a row of rigid bodies would.
        var budget = Math.Max(MinResolutions, ResolutionsPerTouch * touching.Count);
        for (var k = 0; k < budget; k++)
        {
            var worst = -1;
            var worstNeed = ApproachTolerance;
            for (var i = 0; i < touching.Count; i++)
            {
                var t = touching[i];
                var speed = ApproachSpeed(t);
                if (float.IsNaN(t.Target))
                {
                    if (speed >= -ApproachTolerance) continue;
                    t.Target = -speed * PhysicsMaterial.CombineBounciness(t.A.Material, t.B.Material);
                    if (-speed <= BounceThreshold) t.Target = 0f;
                    t.Before = BodyOf(t.B).Velocity - BodyOf(t.A).Velocity;
                    touching[i] = t;
                }
                var need = t.Target - speed;
                if (need <= worstNeed) continue;
                worst = i;
                worstNeed = need;
            }
            if (worst < 0) break;
            var c = touching[worst];
            var share = worstNeed * (k < touching.Count ? 1f : Share);
            c.Pushed += NormalImpulse(c, share);
            touching[worst] = c;
        }
        foreach (var c in touching)
        {
            if (!(c.Pushed > 0f)) continue;
            Friction(c);
            touched(c.A, c.B, c.Before);
        }
    }

    /// <summary>Only a real touch opens a resolution; the cluster round it joins in.</summary>
    private bool AnyTouchApproaches()
    {
        foreach (var t in touching)
            if (t.Touches && ApproachSpeed(t) < -ApproachTolerance) return true;
        return false;
    }

    private void FindTouching(Func<int, int, bool> layersCollide)
    {
        touching.Clear();
        ReadSpheres();
        var anyMoves = false;
        for (var i = 0; i < spheres.Count && !anyMoves; i++) anyMoves = spheres[i].Fast && velocities[i] != Vector3.Zero;
        if (!anyMoves) return; // at rest nothing approaches
        var near = MathF.Max(ClusterGap, 2f * Gap);
        for (var i = 0; i < spheres.Count; i++)
        {
            var a = spheres[i];
            if (!a.Fast) continue;
            var ca = centres[i];
            for (var j = 0; j < spheres.Count; j++)
            {
                var b = spheres[j];
                if (j == i || (b.Fast && j < i)) continue;
                var d = ca - centres[j];
                var reach = a.Radius + b.Radius + near;
                var distanceSquared = d.LengthSquared();
                if (distanceSquared > reach * reach || !Collide(a.Collider, b.Collider, layersCollide)) continue;
                var distance = MathF.Sqrt(distanceSquared);
                if (distance < 1e-6f) continue;
                var n = d / distance;
                touching.Add(new Touch(a.Collider, b.Collider, n, ca - n * a.Radius, distance - a.Radius - b.Radius <= 2f * Gap));
            }
            foreach (var box in boxes)
            {
                if (!box.Near(ca, a.Radius + near)) continue;
                var p = Vector3.Transform(ca - box.Centre, box.Inverse);
                var q = Vector3.Clamp(p, -box.Half, box.Half);
                var off = p - q;
                var distance = off.Length();
                if (distance > a.Radius + near || !Collide(a.Collider, box.Collider, layersCollide)) continue;
                var localNormal = distance > 1e-6f ? off / distance : FaceNormal(p, box.Half);
                var n = Vector3.Transform(localNormal, box.Rotation);
                touching.Add(new Touch(a.Collider, box.Collider, n, ca - n * a.Radius, distance - a.Radius <= 2f * Gap));
            }
        }
    }

    private static float ApproachSpeed(in Touch t)
    {
        var ba = BodyOf(t.A);
        var bb = BodyOf(t.B);
        var (ra, rb) = Arms(t);
        return Vector3.Dot(ba.PointVelocity(ra) - bb.PointVelocity(rb), t.Normal);
    }

    /// <summary>Pushes a contact apart along its normal to change the approach by <paramref name="change"/>; returns the impulse.</summary>
    private static float NormalImpulse(in Touch t, float change)
    {
        var ba = BodyOf(t.A);
        var bb = BodyOf(t.B);
        var (ra, rb) = Arms(t);
        var kn = ba.LinearK(t.Normal) + bb.LinearK(t.Normal) + ba.AngularK(ra, t.Normal) + bb.AngularK(rb, t.Normal);
        if (kn <= 0f) return 0f;
        var j = change / kn;
        ba.Apply(t.Normal * j, ra);
        bb.Apply(-t.Normal * j, rb);
        ba.Store();
        bb.Store();
        return j;
    }

    /// <summary>Friction against the slip at the contact, at most mu times the contact's push (so spin acts on the rebound).</summary>
    private static void Friction(in Touch t)
    {
        var mu = PhysicsMaterial.CombineFriction(t.A.Material, t.B.Material);
        if (!(mu > 0f)) return;
        var ba = BodyOf(t.A);
        var bb = BodyOf(t.B);
        var (ra, rb) = Arms(t);
        var u = ba.PointVelocity(ra) - bb.PointVelocity(rb);
        var slip = u - Vector3.Dot(u, t.Normal) * t.Normal;
        var slipSpeed = slip.Length();
        if (slipSpeed < 1e-6f) return;
        var d = -slip / slipSpeed;
        var kt = ba.LinearK(d) + bb.LinearK(d) + ba.AngularK(ra, d) + bb.AngularK(rb, d);
        if (kt <= 0f) return;
        var j = MathF.Min(slipSpeed / kt, mu * t.Pushed);
        ba.Apply(d * j, ra);
        bb.Apply(-d * j, rb);
        ba.Store();
        bb.Store();
    }

    private static (Vector3 A, Vector3 B) Arms(in Touch t) =>
        (t.Point - t.A.WorldCenter, t.Point - (t.B.Body?.Position.ToNumerics() ?? t.B.WorldCenter));

    private static Vector3 FaceNormal(Vector3 p, Vector3 h)
    {
        var q = h - Vector3.Abs(p);
        if (q.X <= q.Y && q.X <= q.Z) return new Vector3(MathF.Sign(p.X) is 0 ? 1 : MathF.Sign(p.X), 0, 0);
        if (q.Y <= q.Z) return new Vector3(0, MathF.Sign(p.Y) is 0 ? 1 : MathF.Sign(p.Y), 0);
        return new Vector3(0, 0, MathF.Sign(p.Z) is 0 ? 1 : MathF.Sign(p.Z));
    }

    private static bool Collide(Collider a, Collider b, Func<int, int, bool> layersCollide) =>
        a.GameObject != b.GameObject && layersCollide(a.Layer, b.Layer);

    /// <summary>A body woken by a contact this step moves in this step, though the engine marks it active only as the step begins.</summary>
    private static Vector3 VelocityOf(Collider c) =>
        c.Body is { MotionType: not MotionType.Static } body ? body.Velocity.ToNumerics() : Vector3.Zero;

    private static BodyState BodyOf(Collider c) => new(c.Attached, c.Body);

    /// <summary>A body's velocities and inverse masses along its free axes; static and kinematic bodies do not give way.</summary>
    private struct BodyState
    {
        private readonly Rigidbody? owner;
        private readonly RigidBody? body;
        private readonly Vector3 inverseMass;
        private readonly Vector3 inverseInertia;
        public Vector3 Velocity;
        public Vector3 Angular;

        public BodyState(Rigidbody? owner, RigidBody? body)
        {
            this.owner = owner;
            this.body = body;
            Velocity = body is { } b ? b.Velocity.ToNumerics() : Vector3.Zero;
            Angular = body is { } b2 ? b2.AngularVelocity.ToNumerics() : Vector3.Zero;
            if (owner is null || body is null || body.MotionType != MotionType.Dynamic)
            {
                inverseMass = inverseInertia = Vector3.Zero;
                return;
            }
            var c = owner.Constraints;
            var m = 1f / owner.Mass;
            inverseMass = new Vector3(
                (c & RigidbodyConstraints.FreezePositionX) != 0 ? 0 : m,
                (c & RigidbodyConstraints.FreezePositionY) != 0 ? 0 : m,
                (c & RigidbodyConstraints.FreezePositionZ) != 0 ? 0 : m);
            var inertia = owner.InertiaAbout(Vector3.UnitX);
            var i = inertia > 0f ? 1f / inertia : 0f;
            inverseInertia = new Vector3(
                (c & RigidbodyConstraints.FreezeRotationX) != 0 ? 0 : i,
                (c & RigidbodyConstraints.FreezeRotationY) != 0 ? 0 : i,
                (c & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0 : i);
        }

        public readonly Vector3 PointVelocity(Vector3 r) => Velocity + Vector3.Cross(Angular, r);

        public readonly float LinearK(Vector3 d) => Vector3.Dot(d, inverseMass * d);

        public readonly float AngularK(Vector3 r, Vector3 d)
        {
            var rd = Vector3.Cross(r, d);
            return Vector3.Dot(rd, inverseInertia * rd);
        }

        public void Apply(Vector3 impulse, Vector3 r)
        {
            Velocity += inverseMass * impulse;
            Angular += inverseInertia * Vector3.Cross(r, impulse);
        }

        public readonly void Store()
        {
            if (body is null || owner is null || inverseMass == Vector3.Zero && inverseInertia == Vector3.Zero) return;
            body.Velocity = Velocity.ToJ();
            body.AngularVelocity = Angular.ToJ();
            if (!body.IsActive) owner.WakeUp();
        }
    }

    private struct Touch(Collider a, Collider b, Vector3 normal, Vector3 point, bool touches)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public readonly Vector3 Normal = normal;
        public readonly Vector3 Point = point;

        /// <summary>The surfaces really touch (within twice the gap), rather than only lie in the cluster's reach.</summary>
        public readonly bool Touches = touches;

        /// <summary>The approach speed this contact is to part with (bounce times the speed it met with); unset until it approaches.</summary>
        public float Target = float.NaN;
        public float Pushed;
        public Vector3 Before;
    }

    private readonly record struct Sphere(SphereCollider Collider, bool Fast, float Radius);

    private readonly record struct Box(BoxCollider Collider, Vector3 Centre, Quaternion Inverse, Quaternion Rotation, Vector3 Half, Vector3 Bounds)
    {
        /// <summary>Whether a point lies within <paramref name="reach"/> of the box's world-aligned bounds (a cheap first test).</summary>
        public bool Near(Vector3 point, float reach)
        {
            var d = Vector3.Abs(point - Centre) - Bounds;
            return d.X <= reach && d.Y <= reach && d.Z <= reach;
        }
    }
}
