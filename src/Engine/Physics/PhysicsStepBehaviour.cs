using EightBall.Engine.Scenes;

namespace EightBall.Engine.Physics;

/// <summary>
/// A component that works on the bodies every physics step, before the engine steps them (a surface
/// model, a pull of its own). It takes part while it is active and enabled.
/// </summary>
public abstract class PhysicsStepBehaviour : Component
{
    private Action<float>? hook;
    private PhysicsWorld? world;

    /// <summary>Runs inside each physics step, before the engine moves the bodies.</summary>
    protected abstract void BeforePhysicsStep(PhysicsWorld world, float dt);

    protected override void OnEnable()
    {
        world = PhysicsWorld.Of(Runtime);
        hook ??= dt => { if (world is { } w) BeforePhysicsStep(w, dt); };
        world.AddPreStepHook(hook);
    }

    protected override void OnDisable()
    {
        if (hook is not null) world?.RemovePreStepHook(hook);
        world = null;
    }
}
