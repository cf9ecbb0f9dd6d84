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
        return true;
    }

    public static bool AllFinite(ReadOnlySpan<Vector3> values)
    {
        foreach (var v in values)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return false;
        return true;
    }

    /// <summary>The number of whole triples an accepted array covers.</summary>
    public static int BallsCovered(Vector3[] states) => states.Length / EntriesPerBall;
}
