/*
 * Builds small physics scenes for the tests and moves them forward in exact fixed steps. Ball and
 * Box put ready-made objects into the active scene, Listen hangs a recorder on one of them, and
 * Frames drives clock and runtime together. Time stands still between calls to Frames, so a test
 * can change velocities and materials there without a step slipping in.
 */
using System.Numerics;
using EightBall.Engine.Physics;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;

namespace EightBall.Engine.Tests.Physics;

/// <summary>A runtime with a physics world, stepped frame by frame on a manual clock.</summary>
internal sealed class PhysicsFixture
{
    public PhysicsFixture()
    {
        // Clock is set by its property initializer, which runs before this body; the world in turn
        // needs the runtime, so the order matters.
        Runtime = new GameRuntime(Clock);
        World = PhysicsWorld.Of(Runtime);
    }

    public ManualClock Clock { get; } = new();
    public GameRuntime Runtime { get; }
    public PhysicsWorld World { get; }
    public Scene Scene => Runtime.Scenes.ActiveScene;

    /// <summary>
    /// Returns the body, through which tests set velocity; the collider is reached with
    /// GetComponent.
    /// </summary>
    public Rigidbody Ball(string name, Vector3 position, float radius = 0.5f, string tag = GameObject.Untagged, int layer = 0)
    {
        var obj = new GameObject(name) { Tag = tag, Layer = layer };
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().Radius = radius;
        var rb = obj.AddComponent<Rigidbody>();
        // Without damping a free ball keeps its speed, so tests can compare velocities long after
        // a contact.
        rb.LinearDamping = 0f;
        rb.AngularDamping = 0f;
        // Added last, once shape, tag and layer are in place.
        Scene.Add(obj);
        return rb;
    }

    /// <summary>
    /// Gets no Rigidbody, so it serves as a fixed wall, floor or volume. The size is the full
    /// extent, not half.
    /// </summary>
    public BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, string tag = GameObject.Untagged, int layer = 0)
    {
        var obj = new GameObject(name) { Tag = tag, Layer = layer };
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        Scene.Add(obj);
        return box;
    }

    /// <summary>
    /// Callbacks go to components on the same object, so the listener joins the object that owns
    /// the given body or collider.
    /// </summary>
    public T Listen<T>(Component on) where T : Component, new() => on.GameObject.AddComponent<T>();

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            // The clock moves first, by exactly one fixed step, so the Step that follows has one
            // step's worth of time to simulate.
            Clock.Advance(Runtime.Time.FixedDeltaTime);
            Runtime.Step();
        }
    }
}

/// <summary>Records every contact and trigger callback its object hears.</summary>
internal sealed class PhysicsRecorder : Component, ICollisionEnterHandler, ICollisionExitHandler, ITriggerEnterHandler, ITriggerExitHandler
{
    public List<Collision> Entered { get; } = [];
    public List<Collision> Exited { get; } = [];
    public List<Collider> TriggerEntered { get; } = [];
    public List<Collider> TriggerExited { get; } = [];
    public void OnCollisionEnter(Collision collision) => Entered.Add(collision);
    public void OnCollisionExit(Collision collision) => Exited.Add(collision);
    public void OnTriggerEnter(Collider other) => TriggerEntered.Add(other);
    public void OnTriggerExit(Collider other) => TriggerExited.Add(other);
}
