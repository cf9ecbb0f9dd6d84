using System.Numerics;
using EightBall.Engine.Physics;
using EightBall.Engine.Scenes;

namespace EightBall.Game.Table;

/// <summary>
/// Sets the runtime's physics up for the table when the table wakes: no engine gravity (the cloth
/// model and the chute apply their own), the step's substeps and solver iterations, and the contact
/// gaps. The travelling cue ball's layer meets the balls like any ball: contacts are found where they
/// happen, so the first one is already on the ghost ball the aim showed.
/// </summary>
public sealed class TablePhysicsSettings : Component
{
    protected override void Awake() => Apply(PhysicsWorld.Of(Runtime));

    public static void Apply(PhysicsWorld world)
    {
        world.Gravity = Vector3.Zero;
        world.Substeps = TableTuning.Substeps;
        world.SolverIterations = TableTuning.SolverIterations;
        world.ContactGap = TableTuning.ContactGap;
        world.ClusterGap = TableTuning.ClusterGap;
    }
}
