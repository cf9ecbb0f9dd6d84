using System.Numerics;

namespace EightBall.Game.Table;

/// <summary>
/// Where a cue ball held in hand may go: inside the cloth limits (before the break only the break
/// area), never onto another ball and never over a pocket. The pointer itself must also stay clear of
/// every object ball, so a drag across a ball leaves the cue ball where it was until it is clear again.
/// </summary>
public static class BallInHandPlacement
{
    public const float MinX = -5.165136f;
    public const float MaxX = 5.202874f;
    public const float BreakAreaMaxX = TableGeometry.CueBallLimitX;
    public const float MinY = -3.097622f;
    public const float MaxY = 1.804678f;

    /// <summary>How close the pointer (and the placed ball) may come to an object ball's centre.</summary>
    public const float Clearance = 0.38f;

    /// <summary>A cue ball whose centre lies this close to a pocket's middle would drop at once.</summary>
    public const float PocketClearance = TableGeometry.PocketRadius + TableTuning.BallRadius;

    public static float LimitX(bool ballsStriked) => ballsStriked ? MaxX : BreakAreaMaxX;

    /// <summary>
    /// The cue ball's new place for a pointer at <paramref name="pointer"/>, or null when this drag
    /// event is refused and the ball stays where it is.
    /// </summary>
    public static Vector2? Place(Vector2 pointer, bool ballsStriked, IEnumerable<Vector2> objectBalls)
    {
        if (!float.IsFinite(pointer.X) || !float.IsFinite(pointer.Y)) return null;
        var others = objectBalls as IReadOnlyCollection<Vector2> ?? objectBalls.ToArray();
        if (others.Any(b => Vector2.Distance(b, pointer) < Clearance)) return null;
        var target = new Vector2(Math.Clamp(pointer.X, MinX, LimitX(ballsStriked)), Math.Clamp(pointer.Y, MinY, MaxY));
        // The limits can push the ball away from the pointer, onto a ball the pointer was clear of.
        if (others.Any(b => Vector2.Distance(b, target) < Clearance)) return null;
        for (var n = 1; n <= 6; n++)
        {
            var c = TableGeometry.PocketCentre(n);
            if (Vector2.Distance(new Vector2(c.X, c.Y), target) < PocketClearance) return null;
        }
        return target;
    }
}
