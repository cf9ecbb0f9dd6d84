using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace EightBall.Engine.Physics;

/// <summary>
/// The physics of one runtime over a Jitter2 world. It steps once per fixed step with the fixed
/// step length: objects moved by code carry their bodies along, the pre-step hooks run (the game's
/// own forces), the engine steps, transforms follow the bodies, and contact and trigger callbacks are
/// delivered to the components of both objects, all on the main thread. The contacts of spheres with
/// continuous collision that are held in a plane (the table's balls) are taken by our own pass at the
/// moment of touch (see <see cref="SphereContacts"/>); the engine keeps every other contact. The same
/// world and the same inputs give the same result in every run.
/// </summary>
public sealed class PhysicsWorld : IRuntimeSystem, IDisposable
{
    /// <summary>Rest test used when deciding whether a body asked to sleep may take its neighbours with it.</summary>
    private const float RestSpeedSquared = 0.005f;
    private const float RestAngularSpeed = 0.25f;

    private readonly GameRuntime? runtime;
    private readonly World world;
    private readonly List<Rigidbody> rigidbodies = [];
    private readonly List<Collider> triggers = [];
    private readonly List<Collider> bodyColliders = [];
    private readonly List<Collider> solidSpheres = [];
    private readonly List<Collider> solidBoxes = [];
    private readonly SphereContacts sphereContacts = new();
    private readonly Dictionary<RigidBodyShape, Collider> shapes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Action<float>> preStepHooks = [];
    private readonly uint[] layerCollisions = Enumerable.Repeat(uint.MaxValue, 32).ToArray();
    private readonly ContactTracker contacts;
    private readonly TriggerTracker triggerTracker = new();
    private readonly List<PhysicsEvent> pending = [];
    private int substeps = 4;
    private readonly Action<Collider, Collider, Vector3> touched;
    private readonly Dictionary<RigidBody, Vector3> stepStartVelocity = new(ReferenceEqualityComparer.Instance);
    private readonly Func<int, int, bool> layersCollide;
    private readonly DynamicTree.SweepCastFilterPre castPre;
    private readonly DynamicTree.SweepCastFilterPost castPost;
    private Action<float>[] hookScratch = new Action<float>[8];
    private readonly HashSet<RigidBody> islandSeen = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<RigidBody> islandTodo = new();
    private readonly List<PhysicsEvent> delivering = [];
    private readonly List<Component> handlerScratch = [];
    private GameObject? castCaster;
    private int castMask;

    public PhysicsWorld(GameRuntime? runtime = null)
    {
        this.runtime = runtime;
        contacts = new ContactTracker(ColliderOf);
        touched = (a, b, relative) =>
        {
            // no closure per impact: a break makes dozens of them in a step
            try { contacts.Impact(a, b, relative, pending); }
            catch (Exception e) { Log.Error($"Physics contact bookkeeping failed: {e}"); }
        };
        world = new World { Gravity = JVector.Zero, AllowDeactivation = true, EnableAuxiliaryContactPoints = false };
        world.SolverIterations = (6, 2);
        // the regular solver's order of contacts differs from run to run; the same step must give the same result
        world.SolveMode = SolveMode.Deterministic;
        world.NarrowPhaseFilter = new LayerFilter(this);
        // made once: the engine calls these several times a step, and a step must not allocate
        Action recordStarts = () => { if (triggers.Count > 0) triggerTracker.RecordStarts(bodyColliders); };
        Action checkTriggers = () => { if (triggers.Count > 0) triggerTracker.Check(triggers, bodyColliders, layersCollide!, pending); };
        Action checkTouches = () => contacts.CheckTouches(pending);
        layersCollide = LayersCollide;
        castPre = CastPre;
        castPost = CastPost;
        world.PreStep += _ => Guarded(recordStarts);
        world.PostStep += _ => Guarded(checkTriggers);
        world.PostSubStep += _ => Guarded(checkTouches);
    }

    /// <summary>The runtime's physics, made and added on first use.</summary>
    public static PhysicsWorld Of(GameRuntime runtime) =>
        runtime.FindSystem<PhysicsWorld>() ?? runtime.AddSystem(new PhysicsWorld(runtime));

    /// <summary>Acceleration of bodies that use gravity and are free to move along it.</summary>
    public Vector3 Gravity
    {
        get => world.Gravity.ToNumerics();
        set => world.Gravity = value.ToJ();
    }

    /// <summary>Solver substeps of each engine step.</summary>
    public int Substeps
    {
        get => substeps;
        set => substeps = Math.Max(1, value);
    }

    /// <summary>
    /// A step is cut into up to this many engine steps (each with its own collision detection) so
    /// that no body with continuous collision moves more than its smallest extent in one of them.
    /// </summary>
    public int MaxSlices { get; set; } = 16;

    /// <summary>Slices the last step was cut into (each slice may be cut again at contacts, see <see cref="LastEngineSteps"/>).</summary>
    public int LastSlices { get; private set; } = 1;

    /// <summary>
    /// A slice is cut again at each moment a sphere of a body with continuous collision, held in a
    /// plane, comes this close to a solid it collides with, and the contact is resolved there.
    /// </summary>
    public float ContactGap
    {
        get => sphereContacts.Gap;
        set => sphereContacts.Gap = Math.Max(0f, value);
    }

    /// <summary>Solids this close to a fast sphere take part in its contacts together (0: only those within twice the contact gap).</summary>
    public float ClusterGap
    {
        get => sphereContacts.ClusterGap;
        set => sphereContacts.ClusterGap = Math.Max(0f, value);
    }

    /// <summary>
    /// Raised after the fast spheres' contacts were resolved, with the kinetic energy of the bodies
    /// involved just before and just after (a probe for measurements; nothing is computed unheard).
    /// </summary>
    public event Action<float, float>? ContactsResolved
    {
        add => sphereContacts.Resolved += value;
        remove => sphereContacts.Resolved -= value;
    }

    /// <summary>Most cuts of one slice at contacts (a cluster of touching balls could ask for many).</summary>
    public int MaxContactCuts { get; set; } = 48;

    /// <summary>Engine steps of the last step, slices and cuts at contacts together.</summary>
    public int LastEngineSteps { get; private set; } = 1;

    public int SolverIterations
    {
        get => world.SolverIterations.solver;
        set => world.SolverIterations = (Math.Max(1, value), world.SolverIterations.relaxation);
    }

    public float FixedDeltaTime => runtime?.Time.FixedDeltaTime ?? Timing.Time.DefaultFixedDeltaTime;

    public IReadOnlyList<Rigidbody> Rigidbodies => rigidbodies;

    public long StepCount { get; private set; }

    /// <summary>Runs every step before the engine steps, with the step length (forces of the game's own models).</summary>
    public void AddPreStepHook(Action<float> hook)
    {
        if (!preStepHooks.Contains(hook)) preStepHooks.Add(hook);
    }

    public void RemovePreStepHook(Action<float> hook) => preStepHooks.Remove(hook);

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        SetBit(a, b, !ignore);
        SetBit(b, a, !ignore);
    }

    public bool LayersCollide(int a, int b) =>
        a is >= 0 and <= 31 && b is >= 0 and <= 31 && (layerCollisions[a] & (1u << b)) != 0;

    void IRuntimeSystem.FixedStep() => Step(FixedDeltaTime);

    /// <summary>One physics step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f)) return;
        CarryMovedObjects();
        foreach (var t in triggers) t.RefreshPose();
        RunPreStepHooks(dt);
        ApplySleepRequests();
        RepeatPendingWakes();
        RecordStepStartVelocities();
        world.SubstepCount = substeps;
        var slices = SlicesFor(dt);
        sphereContacts.Prepare(solidSpheres, solidBoxes);
        sphereContacts.BounceThreshold = world.Gravity.Length() * dt * 2f;
        var engineSteps = 0;
        for (var i = 0; i < slices; i++) engineSteps += StepCutAtContacts(dt / slices);
        LastSlices = slices;
        LastEngineSteps = engineSteps;
        StepCount++;
        foreach (var rb in rigidbodies) SettleBody(rb);
        DeliverEvents();
        Stepped?.Invoke();
    }

    /// <summary>Raised at the end of every physics step, after the callbacks (a probe that watches every step).</summary>
    public event Action? Stepped;

    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/> along <paramref name="direction"/> and returns the
    /// first solid collider met within <paramref name="maxDistance"/> on the layers of the mask. The
    /// caster's own colliders, trigger volumes and colliders that already overlap the sphere at the
    /// start are skipped.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = LayerMask.All, GameObject? caster = null)
    {
        hit = default;
        var length = direction.Length();
        if (!(radius > 0f) || !(maxDistance > 0f) || length < 1e-6f) return false;
        var dir = (direction / length).ToJ();
        var start = origin.ToJ();
        castCaster = caster;
        castMask = layerMask;
        var found = world.DynamicTree.SweepCastSphere(radius, start, dir, maxDistance, castPre, castPost,
            out var proxy, out _, out var pointB, out _, out var lambda);
        castCaster = null;
        if (!found) return false;
        if (proxy is not RigidBodyShape shape || !shapes.TryGetValue(shape, out var collider)) return false;
        var centre = origin + (direction / length) * lambda;
        var point = pointB.ToNumerics();
        var n = centre - point;
        var normal = n.Length() > 1e-6f ? Vector3.Normalize(n) : -(direction / length);
        hit = new RaycastHit(collider, lambda, point, normal);
        return true;
    }

    private bool CastPre(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && shapes.TryGetValue(s, out var c)
        && c.GameObject != castCaster && LayerMask.Contains(castMask, c.Layer) && c.GameObject.ActiveInHierarchy;

    private static bool CastPost(DynamicTree.SweepCastResult result) => result.Lambda > 1e-6f;

    public void Dispose()
    {
        contacts.Clear();
        triggerTracker.Clear();
        world.Dispose();
    }

    // ---- registration, called by the components ----

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.World == this && rb.Body is not null) return;
        var body = world.CreateRigidBody();
        body.Tag = rb;
        body.Position = rb.Transform.Position.ToJ();
        body.Orientation = rb.Transform.Rotation.ToJ();
        body.DeactivationThreshold = (RestAngularSpeed * 0.8f, MathF.Sqrt(RestSpeedSquared) * 0.8f);
        body.DeactivationTime = TimeSpan.FromSeconds(0.5);
        rb.World = this;
        rb.Body = body;
        rb.ApplySettings(body);
        rb.SyncedPosition = rb.Transform.Position;
        rb.SyncedRotation = rb.Transform.Rotation;
        body.BeginCollide += arbiter => contacts.Begin(arbiter, StartVelocity(arbiter.Body1), StartVelocity(arbiter.Body2));
        body.EndCollide += arbiter => contacts.End(arbiter, pending);
        rigidbodies.Add(rb);
        foreach (var c in rb.GameObject.GetComponents<Collider>())
        {
            if (c.World != this) continue;
            DetachShape(c);
            AttachShape(c, rb);
        }
        UpdateMass(rb);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.Body is not { } body) return;
        var attached = rb.GameObject.GetComponents<Collider>().Where(c => c.Attached == rb).ToArray();
        foreach (var c in attached) DetachShape(c);
        rigidbodies.Remove(rb);
        world.Remove(body);
        rb.Body = null;
        rb.World = null;
        foreach (var c in attached)
        {
            c.Attached = null;
            if (c.IsActiveAndEnabled && c.World == this) AttachShape(c, null);
        }
    }

    internal void AddCollider(Collider c)
    {
        if (c.World == this) return;
        c.World = this;
        var rb = c.GameObject.GetComponent<Rigidbody>();
        AttachShape(c, rb is { Body: not null } && rb.World == this ? rb : null);
        if (c.Attached is { } owner) UpdateMass(owner);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this) return;
        var owner = c.Attached;
        DetachShape(c);
        c.Attached = null;
        c.World = null;
        if (owner is not null) UpdateMass(owner);
    }

    internal void RebuildCollider(Collider c)
    {
        if (c.World != this) return;
        var owner = c.Attached;
        DetachShape(c);
        AttachShape(c, owner);
        if (owner is not null) UpdateMass(owner);
    }

    internal void MaterialChanged(Collider c)
    {
        if (c.Body is { } body) ApplyMaterial(body, c.Material);
        contacts.MaterialChanged(c);
    }

    internal void UpdateMass(Rigidbody rb)
    {
        if (rb.Body is not { } body) return;
        body.SetMassInertia(rb.Mass);
    }

    internal void ClampAngular(Rigidbody rb)
    {
        if (rb.Body is not { } body) return;
        var w = body.AngularVelocity;
        var speed = w.Length();
        var max = MathF.Max(0f, rb.MaxAngularVelocity);
        if (speed > max && speed > 0f) body.AngularVelocity = w * (max / speed);
    }

    // ---- the step ----

    private void AttachShape(Collider c, Rigidbody? rb)
    {
        c.Attached = rb;
        c.CacheGeometry();
        if (c.IsTrigger)
        {
            if (!triggers.Contains(c)) triggers.Add(c);
            return;
        }
        if (rb is not null) bodyColliders.Add(c);
        if (c is SphereCollider) solidSpheres.Add(c);
        else if (c is BoxCollider) solidBoxes.Add(c);
        var shape = c.CreateShape();
        c.Shape = shape;
        shapes[shape] = c;
        if (rb?.Body is { } body)
        {
            body.AddShape(shape);
            ApplyMaterial(body, c.Material);
            return;
        }
        var own = world.CreateRigidBody();
        own.Tag = c;
        own.Position = c.Transform.Position.ToJ();
        own.Orientation = c.Transform.Rotation.ToJ();
        own.AddShape(shape);
        own.MotionType = MotionType.Static;
        ApplyMaterial(own, c.Material);
        c.OwnBody = own;
    }

    private void DetachShape(Collider c)
    {
        triggers.Remove(c);
        bodyColliders.Remove(c);
        solidSpheres.Remove(c);
        solidBoxes.Remove(c);
        c.ForgetGeometry();
        contacts.Forget(c);
        triggerTracker.Forget(c);
        if (c.Shape is { } shape)
        {
            shapes.Remove(shape);
            if (c.OwnBody is null && c.Attached?.Body is { } body && body.Shapes.Contains(shape))
                body.RemoveShape(shape);
        }
        if (c.OwnBody is { } own) world.Remove(own);
        c.Shape = null;
        c.OwnBody = null;
    }

    private static void ApplyMaterial(RigidBody body, PhysicsMaterial m)
    {
        body.Friction = Math.Max(0f, m.Friction);
        body.Restitution = Math.Clamp(m.Bounciness, 0f, 1f);
    }

    private Collider? ColliderOf(RigidBody body) => body.Tag switch
    {
        Collider c => c,
        Rigidbody rb => rb.GameObject.Components.OfType<Collider>().FirstOrDefault(c => c.Attached == rb && c.Shape is not null),
        _ => null,
    };

    /// <summary>Code that moved an object between steps moves its body too.</summary>
    private void CarryMovedObjects()
    {
        foreach (var rb in rigidbodies)
        {
            if (rb.Body is not { } body) continue;
            var position = rb.Transform.Position;
            var rotation = rb.Transform.Rotation;
            if (position == rb.SyncedPosition && rotation == rb.SyncedRotation) continue;
            body.Position = position.ToJ();
            body.Orientation = rotation.ToJ();
            rb.SyncedPosition = position;
            rb.SyncedRotation = rotation;
            if (!rb.SleepRequested) rb.WakeUp();
        }
        foreach (var (_, c) in shapes)
        {
            if (c.OwnBody is not { } own || !c.TransformChanged()) continue;
            var position = c.Transform.Position;
            var rotation = c.Transform.Rotation;
            if (own.Position.ToNumerics() == position && own.Orientation.ToNumerics() == rotation) continue;
            own.Position = position.ToJ();
            own.Orientation = rotation.ToJ();
        }
    }

    private void RunPreStepHooks(float dt)
    {
        // a hook may add or remove hooks: run the ones there at the start, from a kept copy
        var count = preStepHooks.Count;
        if (hookScratch.Length < count) hookScratch = new Action<float>[count * 2];
        preStepHooks.CopyTo(hookScratch);
        for (var i = 0; i < count; i++)
        {
            try { hookScratch[i](dt); }
            catch (Exception e) { Log.Error($"Physics pre-step hook failed: {e}"); }
        }
        Array.Clear(hookScratch, 0, count);
    }

    /// <summary>
    /// The engine puts whole islands of touching bodies to sleep; a resting ball asked to sleep must
    /// not freeze a moving ball beside it, so it sleeps only when its island rests.
    /// </summary>
    private void ApplySleepRequests()
    {
        foreach (var rb in rigidbodies)
        {
            if (!rb.SleepRequested || rb.Body is not { } body) continue;
            rb.SleepRequested = false;
            if (!body.IsActive || !IslandRests(body)) continue;
            body.SetActivationState(false);
            rb.DeactivationQueued = true;
        }
    }

    /// <summary>Asked again after the sleep requests, so the wake is the last word before the step.</summary>
    private void RepeatPendingWakes()
    {
        foreach (var rb in rigidbodies)
            if (rb.WakePending && rb.Body is { } body) body.SetActivationState(true);
    }

    private bool IslandRests(RigidBody start)
    {
        var seen = islandSeen;
        var todo = islandTodo;
        seen.Clear();
        todo.Clear();
        seen.Add(start);
        todo.Push(start);
        while (todo.Count > 0)
        {
            var body = todo.Pop();
            if (body.MotionType == MotionType.Dynamic &&
                (body.Velocity.LengthSquared() >= RestSpeedSquared || body.AngularVelocity.Length() >= RestAngularSpeed))
                return false;
            foreach (var arbiter in body.Contacts)
            {
                var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
                if (other.MotionType != MotionType.Static && seen.Add(other)) todo.Push(other);
            }
        }
        return true;
    }

    /// <summary>Steps the engine through <paramref name="h"/> seconds, cut at each first touch; returns the engine steps.</summary>
    private int StepCutAtContacts(float h)
    {
        var remaining = h;
        var steps = 0;
        var shortest = h * 1e-4f;
        var fastSpheres = sphereContacts.HasFastSpheres;
        while (remaining > 0f)
        {
            var step = remaining;
            if (fastSpheres)
            {
                sphereContacts.Resolve(layersCollide, touched);
                if (steps < MaxContactCuts)
                {
                    var t = sphereContacts.Earliest(remaining, layersCollide);
                    if (t < remaining) step = MathF.Max(t, shortest);
                    // a sliver too short to step on its own goes with this step
                    if (remaining - step < shortest) step = remaining;
                }
            }
            world.Step(step, multiThread: false);
            steps++;
            remaining -= step;
        }
        return steps;
    }

    private int SlicesFor(float dt)
    {
        var n = 1;
        foreach (var rb in rigidbodies)
        {
            if (!rb.ContinuousCollision || rb.Body is not { IsActive: true } body) continue;
            var extent = SmallestExtent(rb);
            if (extent <= 0f) continue;
            var travel = body.Velocity.Length() * dt;
            n = Math.Max(n, (int)MathF.Ceiling(travel / extent));
        }
        return Math.Clamp(n, 1, Math.Max(1, MaxSlices));
    }

    private static float SmallestExtent(Rigidbody rb)
    {
        var smallest = float.PositiveInfinity;
        // by index: a foreach over the read-only list would allocate an enumerator for every body every step
        var components = rb.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Collider { Shape: not null } collider || collider.Attached != rb) continue;
            var e = collider.BoundsExtents;
            smallest = MathF.Min(smallest, MathF.Min(e.X, MathF.Min(e.Y, e.Z)));
        }
        return float.IsPositiveInfinity(smallest) ? 0f : smallest;
    }

    private void RecordStepStartVelocities()
    {
        stepStartVelocity.Clear();
        foreach (var rb in rigidbodies)
            if (rb.Body is { } body) stepStartVelocity[body] = body.Velocity.ToNumerics();
    }

    private Vector3 StartVelocity(RigidBody body) =>
        stepStartVelocity.TryGetValue(body, out var v) ? v : body.Velocity.ToNumerics();

    /// <summary>Our work inside the engine's step must never tear the step apart: a fault is logged and the step goes on.</summary>
    private static void Guarded(Action work)
    {
        try { work(); }
        catch (Exception e) { Log.Error($"Physics contact bookkeeping failed: {e}"); }
    }

    /// <summary>After the step: sleeping bodies hold still, spin is capped, the transform follows.</summary>
    private void SettleBody(Rigidbody rb)
    {
        if (rb.Body is not { } body) return;
        rb.DeactivationQueued = false;
        if (body.IsActive) rb.WakePending = false;
        else if (!rb.WakePending && body.MotionType == MotionType.Dynamic &&
            (body.Velocity != JVector.Zero || body.AngularVelocity != JVector.Zero))
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        ClampAngular(rb);
        rb.Transform.Position = body.Position.ToNumerics();
        rb.Transform.Rotation = body.Orientation.ToNumerics();
        rb.SyncedPosition = rb.Transform.Position;
        rb.SyncedRotation = rb.Transform.Rotation;
    }

    private void DeliverEvents()
    {
        if (pending.Count == 0) return;
        delivering.Clear();
        delivering.AddRange(pending);
        pending.Clear();
        foreach (var e in delivering) Deliver(e);
        delivering.Clear();
    }

    /// <summary>
    /// Tells the object's active handlers about one event. The components are read from a kept
    /// copy (a handler may add or remove components) and called without a closure per call: balls
    /// meet many times a second while they roll.
    /// </summary>
    private void Deliver(PhysicsEvent e)
    {
        var self = e.Self;
        if (!self.IsAlive || !self.GameObject.ActiveInHierarchy) return;
        var components = handlerScratch;
        components.Clear();
        components.AddRange(self.GameObject.Components);
        var collision = e.Kind is PhysicsEventKind.CollisionEnter or PhysicsEventKind.CollisionExit
            ? new Collision(e.Other, e.RelativeVelocity, VelocityOf(self), VelocityOf(e.Other), e.Point, e.Normal)
            : null;
        foreach (var c in components)
        {
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (e.Kind)
                {
                    case PhysicsEventKind.CollisionEnter when c is ICollisionEnterHandler enter: enter.OnCollisionEnter(collision!); break;
                    case PhysicsEventKind.CollisionExit when c is ICollisionExitHandler exit: exit.OnCollisionExit(collision!); break;
                    case PhysicsEventKind.TriggerEnter when c is ITriggerEnterHandler enter: enter.OnTriggerEnter(e.Other); break;
                    case PhysicsEventKind.TriggerExit when c is ITriggerExitHandler exit: exit.OnTriggerExit(e.Other); break;
                }
            }
            catch (Exception ex) { Log.Error($"{c.GetType().Name} physics callback on '{c.GameObject.Name}' failed: {ex}"); }
        }
        components.Clear();
    }

    private static Vector3 VelocityOf(Collider c) => c.Attached?.Velocity ?? Vector3.Zero;

    private void SetBit(int a, int b, bool on)
    {
        if (on) layerCollisions[a] |= 1u << b;
        else layerCollisions[a] &= ~(1u << b);
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
    }

    /// <summary>
    /// Drops engine contacts between layers set not to collide, and hands the pair its combined
    /// surface: the engine takes a new contact's friction and restitution from the two bodies (the
    /// larger of the two) as it registers it, right after this filter.
    /// </summary>
    private sealed class LayerFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
            ref JVector normal, ref float penetration)
        {
            if (!owner.shapes.TryGetValue(shapeA, out var a) || !owner.shapes.TryGetValue(shapeB, out var b)) return true;
            if (!owner.LayersCollide(a.Layer, b.Layer)) return false;
            var friction = PhysicsMaterial.CombineFriction(a.Material, b.Material);
            var restitution = PhysicsMaterial.CombineBounciness(a.Material, b.Material);
            SetSurface(shapeA.RigidBody, friction, restitution);
            SetSurface(shapeB.RigidBody, friction, restitution);
            return true;
        }

        private static void SetSurface(RigidBody? body, float friction, float restitution)
        {
            if (body is null) return;
            if (body.Friction != friction) body.Friction = friction;
            if (body.Restitution != restitution) body.Restitution = restitution;
        }
    }
}
