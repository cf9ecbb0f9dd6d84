using System.Numerics;

namespace EightBall.Game.Table;

/// <summary>
/// Ball-state arrays: three 3-vectors per ball in rack order (position, linear velocity, angular
/// velocity). Arrays that come from outside are checked here before any ball is touched.
/// </summary>
public static class BallStates
{
    public const int BallCount = 16;
    public const int EntriesPerBall = 3;
    public const int Length = BallCount * EntriesPerBall;

    /// <summary>A received array may cover fewer balls than the table has, but never more, and only finite numbers.</summary>
    public static bool IsAcceptable(Vector3[]? states, out string reason, int ballCount = BallCount)
    {
        reason = "";
        if (states is null) { reason = "no array"; return false; }
        if (states.Length > ballCount * EntriesPerBall)
        {
            reason = $"{states.Length} entries for {ballCount} balls";
            return false;
        }
        if (!AllFinite(states)) { reason = "a value is not a finite number"; return false; }
        for (var i = 0; i < states.Length; i++)
        {
            var v = states[i];
            var ball = i / EntriesPerBall;
            switch (i % EntriesPerBall)
            {
                case 0 when !IsOnTableOrPotted(v):
                    reason = $"ball {ball} lies off the table at {v}";
                    return false;
                case 1 when v.LengthSquared() > MaxSpeed * MaxSpeed:
                    reason = $"ball {ball} moves at {v.Length()}, faster than a shot can give";
                    return false;
                case 2 when v.LengthSquared() > MaxSpin * MaxSpin:
                    reason = $"ball {ball} spins at {v.Length()}, faster than a ball may";
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The fastest a ball may move: four times what the default cue's full-power break gives the cue
    /// ball (about 36), room for the strongest cues and a ball falling down the chute.
    /// </summary>
    public const float MaxSpeed = 150f;

    /// <summary>The engine caps every ball's spin; a little over it allows for a step's rounding.</summary>
    public const float MaxSpin = TableTuning.MaxAngularSpeed * 1.5f;

    // Around the cloth: the cushions, the rails and the pockets' volumes behind the mouths.
    private const float AroundTable = 1f;

    /// <summary>
    /// A ball's centre on the table, in a pocket, or on its way down to and along the chute under the
    /// table's foot end; anywhere else no ball of this table can be.
    /// </summary>
    public static bool IsOnTableOrPotted(Vector3 p) =>
        p.X >= TableGeometry.Left - AroundTable && p.X <= ChuteFarX &&
        p.Y >= TableGeometry.Bottom - AroundTable && p.Y <= TableGeometry.Top + AroundTable &&
        p.Z >= TableGeometry.BallZ - AroundTable && p.Z <= TableGeometry.ChuteEntry.Z + 2f;

    // The chute's outer wall lies past the table's foot rail.
    private const float ChuteFarX = 8.5f;

    /// <summary>A cue ball placed by hand lies on the cloth, within the placement limits, in the balls' plane.</summary>
    public static bool IsPlacementOnCloth(Vector3 p, out string reason)
    {
        const float slack = 0.05f;
        reason = "";
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) reason = "a value is not a finite number";
        else if (p.X < BallInHandPlacement.MinX - slack || p.X > BallInHandPlacement.MaxX + slack
            || p.Y < BallInHandPlacement.MinY - slack || p.Y > BallInHandPlacement.MaxY + slack)
            reason = $"{p} lies outside the cloth";
        else if (MathF.Abs(p.Z - TableGeometry.BallZ) > 0.5f) reason = $"{p} lies off the balls' plane";
        return reason.Length == 0;
    }

    /// <summary>A shot's impulse and strike point as a cue can give them: a bounded impulse, a point on the table.</summary>
    public static bool IsShotWithinReach(Vector3 impulse, Vector3 point) =>
        AllFinite([impulse, point]) && impulse.Length() <= MaxSpeed * TableTuning.BallMass && IsOnTableOrPotted(point);

    public static bool AllFinite(ReadOnlySpan<Vector3> values)
    {
        foreach (var v in values)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return false;
        return true;
    }

    /// <summary>The number of whole triples an accepted array covers.</summary>
    public static int BallsCovered(Vector3[] states) => states.Length / EntriesPerBall;
}
