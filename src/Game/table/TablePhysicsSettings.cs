using System.Numerics;
using EightBall.Engine.Physics;
using EightBall.Engine.Scenes;

namespace EightBall.Game.Table;

/// <summary>
/// Sets the runtime's physics up for the table when the table wakes: no engine gravity (the cloth
/// model and the chute apply their own), the step's substeps and solver iterations, and the layer rule that lets a cue ball travelling toward its aimed ball pass other
/// balls until the first-contact check has placed it.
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
        world.IgnoreLayerCollision(TableLayers.Balls, TableLayers.CueBallTravelling);
        world.IgnoreLayerCollision(TableLayers.CueBallTravelling, TableLayers.CueBallTravelling);
    }
}
