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
/// a blow into a cluster pressed through all its contacts at once, until no pair approaches. Bodies move in
/// straight lines between two engine steps (the game's forces act before the step), so a sphere
/// against a sphere is one quadratic and a sphere against a box a slab test refined near edges
/// and corners. All lists are walked in registration order, so the same table and shot give the
/// same result in every run.
/// </summary>
internal sealed class SphereContacts
{
    /// <summary>Bouncing waves one resolution may take, per touching pair and at least (as many again follow without bounce).</summary>
    private const int ResolutionsPerTouch = 8;
    private const int MinResolutions = 32;

    /// <summary>Pairs approaching at least this share of the hardest approach meet in the same wave.</summary>
    private const float WaveShare = 0.5f;

    /// <summary>Most steps of one squeeze of a cluster (a break takes a few hundred).</summary>
    private const int MaxSqueezeSteps = 4000;

    /// <summary>Most sweeps of one wave's solve (it settles in a handful for a rack).</summary>
    private const int WaveSweeps = 64;

    /// <summary>Approach speeds below this are left as they are.</summary>
    private const float ApproachTolerance = 1e-5f;

    /// <summary>Conservative refinement passes near a box's edges and corners.</summary>
    private const int CornerPasses = 12;

    private readonly List<Sphere> spheres = [];
    private readonly List<Box> boxes = [];
    private readonly List<Touch> touching = [];
    private readonly List<int> wave = [];
    private float[] approach = new float[16];
    private float[] target = new float[16];
    private float[] impulse = new float[16];
    private float[] coupling = new float[256];
    private readonly List<RigidBody?> squeezeBodies = [];
    private BodyState[] states = new BodyState[16];
    private BodyState[] savedStates = new BodyState[16];
    private int[] squeezeA = new int[16];
    private int[] squeezeB = new int[16];
    private float[] squeeze = new float[16];
    private float[] pushes = new float[16];
    private float[] restitution = new float[16];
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
        var before = Resolved is null ? 0f : KineticEnergy();
        // A blow into touching balls is pressed through them as it is in real balls (see Squeeze),
        // so it spreads through a rack and a frozen row leaves its far ball rolling; a lone pair,
        // and whatever still approaches after, meets in waves of impacts that bounce with the
        // speed they meet with. Neither can hand on more energy than it met with.
        if (touching.Count > 1) Squeeze();
        var budget = Math.Max(MinResolutions, ResolutionsPerTouch * touching.Count);
        for (var k = 0; k < 2 * budget; k++)
        {
            // a cluster still knocking about past its share of waves settles without bouncing
            if (!Wave(bouncing: k < budget)) break;
        }
        foreach (var c in touching)
        {
            if (!(c.Pushed > 0f)) continue;
            Friction(c);
            touched(c.A, c.B, c.Before);
        }
        if (Resolved is { } report) report(before, KineticEnergy());
    }

    /// <summary>
    /// The blow pressed through the cluster as it happens in real balls: every touching pair is a
    /// stiff contact whose push grows with its squeeze (to the power 1.5, as between two elastic
    /// spheres) and gives back only the bounce's square of the work on the way out, followed in
    /// small steps until no pair is squeezed or approaching. The stiffness sets only how long the
    /// blow lasts, not how it ends, so none is needed. Falls back to leaving the velocities as they
    /// were if the steps would add energy.
    /// </summary>
    private void Squeeze()
    {
        var n = touching.Count;
        squeezeBodies.Clear();
        if (squeezeA.Length < n)
        {
            squeezeA = new int[n * 2];
            squeezeB = new int[n * 2];
            squeeze = new float[n * 2];
            pushes = new float[n * 2];
            restitution = new float[n * 2];
        }
        var hardest = 0f;
        var hardestMass = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = touching[i];
            squeezeA[i] = BodyIndex(t.A);
            squeezeB[i] = BodyIndex(t.B);
            squeeze[i] = 0f;
            var e = PhysicsMaterial.CombineBounciness(t.A.Material, t.B.Material);
            restitution[i] = e * e;
            var closing = -ApproachSpeed(t);
            if (closing <= hardest) continue;
            var (ra, rb) = Arms(t);
            var k = states[squeezeA[i]].Coupling(ra, t.Normal, ra, t.Normal) + states[squeezeB[i]].Coupling(rb, t.Normal, rb, t.Normal);
            if (!(k > 0f)) continue;
            hardest = closing;
            hardestMass = 1f / k;
        }
        if (hardest <= ApproachTolerance) return;
        var saved = savedStates.Length >= squeezeBodies.Count ? savedStates : savedStates = new BodyState[squeezeBodies.Count * 2];
        Array.Copy(states, saved, squeezeBodies.Count);
        var energy = 0f;
        for (var b = 0; b < squeezeBodies.Count; b++) energy += states[b].Energy;
        // the deepest squeeze of the hardest pair alone, and a step that takes its blow in about eighty
        var deepest = MathF.Pow(1.25f * hardestMass * hardest * hardest, 0.4f);
        var dt = 2.94f * deepest / hardest / 80f;
        var settled = false;
        for (var step = 0; step < MaxSqueezeSteps && !settled; step++)
        {
            settled = true;
            // every pair's squeeze moves on from the same velocities and every push is found before
            // any is given, so the order of the pairs does not tilt the blow to one side
            for (var i = 0; i < n; i++)
            {
                var t = touching[i];
                var (ra, rb) = Arms(t);
                var closing = Vector3.Dot(states[squeezeB[i]].PointVelocity(rb) - states[squeezeA[i]].PointVelocity(ra), t.Normal);
                var was = squeeze[i];
                squeeze[i] = was + closing * dt;
                pushes[i] = 0f;
                if (squeeze[i] <= 0f)
                {
                    if (closing > ApproachTolerance) settled = false;
                    if (was > 0f) squeeze[i] = 0f;
                    continue;
                }
                // a dead contact gives nothing back: once it stops closing it is spent
                if (closing <= 0f && restitution[i] == 0f)
                {
                    squeeze[i] = 0f;
                    continue;
                }
                settled = false;
                if (was <= 0f && !t.Met)
                {
                    t.Met = true;
                    t.Before = states[squeezeB[i]].Velocity - states[squeezeA[i]].Velocity;
                    touching[i] = t;
                    // below this approach a contact does not bounce (a resting ball under gravity stays put)
                    if (closing <= BounceThreshold) restitution[i] = 0f;
                }
                pushes[i] = squeeze[i] * MathF.Sqrt(squeeze[i]) * (closing > 0f ? 1f : restitution[i]) * dt;
            }
            for (var i = 0; i < n; i++)
            {
                if (pushes[i] == 0f) continue;
                var t = touching[i];
                var (ra, rb) = Arms(t);
                states[squeezeA[i]].Apply(t.Normal * pushes[i], ra);
                states[squeezeB[i]].Apply(-t.Normal * pushes[i], rb);
                t.Pushed += pushes[i];
                touching[i] = t;
            }
        }
        var after = 0f;
        for (var b = 0; b < squeezeBodies.Count; b++) after += states[b].Energy;
        if (after > energy * (1f + 1e-6f))
        {
            Array.Copy(saved, states, squeezeBodies.Count);
            for (var i = 0; i < n; i++) touching[i] = touching[i] with { Met = false, Pushed = 0f };
            return;
        }
        for (var b = 0; b < squeezeBodies.Count; b++) states[b].Store();
    }

    private int BodyIndex(Collider c)
    {
        var body = c.Body;
        for (var b = 0; b < squeezeBodies.Count; b++)
            if (body is not null && squeezeBodies[b] == body) return b;
        if (states.Length <= squeezeBodies.Count) Array.Resize(ref states, states.Length * 2);
        states[squeezeBodies.Count] = BodyOf(c);
        squeezeBodies.Add(body);
        return squeezeBodies.Count - 1;
    }

    /// <summary>
    /// One wave: every pair approaching now, solved together so that each parts with its bounce
    /// times the speed it meets with (no pair pulled, none left approaching). Returns false when no
    /// pair approaches.
    /// </summary>
    private bool Wave(bool bouncing)
    {
        wave.Clear();
        var hardest = -1;
        var hardestSpeed = -ApproachTolerance;
        for (var i = 0; i < touching.Count; i++)
        {
            var speed = ApproachSpeed(touching[i]);
            if (speed >= hardestSpeed) continue;
            hardest = i;
            hardestSpeed = speed;
        }
        if (hardest < 0) return false;
        var joins = hardestSpeed * WaveShare;
        for (var i = 0; i < touching.Count; i++)
            if (ApproachSpeed(touching[i]) <= joins) wave.Add(i);
        var m = wave.Count;
        if (approach.Length < m)
        {
            approach = new float[m * 2];
            target = new float[m * 2];
            impulse = new float[m * 2];
        }
        if (coupling.Length < m * m) coupling = new float[m * m * 2];
        for (var a = 0; a < m; a++)
        {
            var c = touching[wave[a]];
            if (!c.Met)
            {
                c.Met = true;
                c.Before = BodyOf(c.B).Velocity - BodyOf(c.A).Velocity;
                touching[wave[a]] = c;
            }
            approach[a] = -ApproachSpeed(c);
            var bounce = bouncing && approach[a] > BounceThreshold ? PhysicsMaterial.CombineBounciness(c.A.Material, c.B.Material) : 0f;
            target[a] = (1f + bounce) * approach[a];
            impulse[a] = 0f;
            for (var b = 0; b < m; b++) coupling[a * m + b] = Coupling(c, touching[wave[b]]);
        }
        if (m == 1 || !SolveWave(m))
        {
            // a lone pair, or a wave the solve cannot part without adding energy: the hardest pair alone
            var c = touching[hardest];
            var bounce = bouncing && -hardestSpeed > BounceThreshold ? PhysicsMaterial.CombineBounciness(c.A.Material, c.B.Material) : 0f;
            c.Pushed += NormalImpulse(c, -hardestSpeed * (1f + bounce));
            touching[hardest] = c;
            return true;
        }
        for (var a = 0; a < m; a++)
        {
            if (!(impulse[a] > 0f)) continue;
            var c = touching[wave[a]];
            ApplyNormal(c, impulse[a]);
            c.Pushed += impulse[a];
            touching[wave[a]] = c;
        }
        return true;
    }

    /// <summary>
    /// The wave's pushes, none negative, that part every pair at least by its target, pushing only
    /// pairs that need it (projected Gauss-Seidel on the pairs' coupling). False when the pushes
    /// would raise the kinetic energy, which no true solution does.
    /// </summary>
    private bool SolveWave(int m)
    {
        for (var a = 0; a < m; a++)
        {
            var k = coupling[a * m + a];
            impulse[a] = k > 0f ? target[a] / k : 0f;
        }
        for (var sweep = 0; sweep < WaveSweeps; sweep++)
        {
            var change = 0f;
            var largest = 0f;
            for (var a = 0; a < m; a++)
            {
                var k = coupling[a * m + a];
                if (!(k > 0f)) continue;
                var parted = 0f;
                for (var b = 0; b < m; b++) parted += coupling[a * m + b] * impulse[b];
                var next = MathF.Max(0f, impulse[a] + (target[a] - parted) / k);
                change = MathF.Max(change, MathF.Abs(next - impulse[a]));
                largest = MathF.Max(largest, next);
                impulse[a] = next;
            }
            if (change <= largest * 1e-6f) break;
        }
        // the energy the pushes change, from the pairs' approach and coupling (velocities are linear in the pushes)
        var gain = 0f;
        var spent = 0f;
        for (var a = 0; a < m; a++)
        {
            var parted = 0f;
            for (var b = 0; b < m; b++) parted += coupling[a * m + b] * impulse[b];
            gain += impulse[a] * (0.5f * parted - approach[a]);
            spent += impulse[a] * approach[a];
        }
        return gain <= spent * 1e-5f;
    }

    /// <summary>How much a unit push at pair <paramref name="j"/> parts pair <paramref name="i"/>.</summary>
    private static float Coupling(in Touch i, in Touch j)
    {
        var (ia, ib) = Arms(i);
        var (ja, jb) = Arms(j);
        var k = 0f;
        if (Same(i.A, j.A)) k += BodyOf(i.A).Coupling(ia, i.Normal, ja, j.Normal);
        if (Same(i.A, j.B)) k -= BodyOf(i.A).Coupling(ia, i.Normal, jb, j.Normal);
        if (Same(i.B, j.A)) k -= BodyOf(i.B).Coupling(ib, i.Normal, ja, j.Normal);
        if (Same(i.B, j.B)) k += BodyOf(i.B).Coupling(ib, i.Normal, jb, j.Normal);
        return k;
    }

    private static bool Same(Collider a, Collider b) => a == b || a.Body is { } body && body == b.Body;

    /// <summary>Raised after each resolution with the kinetic energy of its bodies before and after (a probe; costs nothing unheard).</summary>
    public Action<float, float>? Resolved { get; set; }

    /// <summary>Kinetic energy, moving and spinning, of the dynamic bodies in the pairs being resolved.</summary>
    private float KineticEnergy()
    {
        var total = 0f;
        for (var i = 0; i < touching.Count; i++)
        {
            var t = touching[i];
            if (!CountedBefore(i, t.A.Body)) total += EnergyOf(t.A);
            if (!CountedBefore(i, t.B.Body)) total += EnergyOf(t.B);
        }
        return total;
    }

    private bool CountedBefore(int index, RigidBody? body)
    {
        for (var i = 0; i < index; i++)
            if (touching[i].A.Body == body || touching[i].B.Body == body) return true;
        return false;
    }

    private static float EnergyOf(Collider c)
    {
        if (c.Attached is not { } owner || c.Body is not { MotionType: MotionType.Dynamic } body) return 0f;
        var w = body.AngularVelocity.ToNumerics();
        var spin = w.LengthSquared() > 0f ? owner.InertiaAbout(w) * w.LengthSquared() : 0f;
        return 0.5f * (owner.Mass * body.Velocity.ToNumerics().LengthSquared() + spin);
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

    /// <summary>Pushes a contact apart along its normal with the impulse <paramref name="j"/>.</summary>
    private static void ApplyNormal(in Touch t, float j)
    {
        var ba = BodyOf(t.A);
        var bb = BodyOf(t.B);
        var (ra, rb) = Arms(t);
        ba.Apply(t.Normal * j, ra);
        bb.Apply(-t.Normal * j, rb);
        ba.Store();
        bb.Store();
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

        /// <summary>Kinetic energy along the free axes (moving and spinning).</summary>
        public readonly float Energy
        {
            get
            {
                var e = 0f;
                for (var a = 0; a < 3; a++)
                {
                    if (inverseMass[a] > 0f) e += Velocity[a] * Velocity[a] / inverseMass[a];
                    if (inverseInertia[a] > 0f) e += Angular[a] * Angular[a] / inverseInertia[a];
                }
                return 0.5f * e;
            }
        }

        public readonly float LinearK(Vector3 d) => Vector3.Dot(d, inverseMass * d);

        /// <summary>Change of the point velocity at <paramref name="ri"/> along <paramref name="ni"/> per unit impulse along <paramref name="nj"/> at <paramref name="rj"/>.</summary>
        public readonly float Coupling(Vector3 ri, Vector3 ni, Vector3 rj, Vector3 nj) =>
            Vector3.Dot(ni, inverseMass * nj) + Vector3.Dot(Vector3.Cross(ri, ni), inverseInertia * Vector3.Cross(rj, nj));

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
            // a body put to sleep as this step began is still marked active: it must be woken too, or it would not move
            if (!body.IsActive || owner.DeactivationQueued) owner.WakeUp();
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

        /// <summary>The pair has had its first impact of this resolution (<see cref="Before"/> holds what it met with).</summary>
        public bool Met;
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
