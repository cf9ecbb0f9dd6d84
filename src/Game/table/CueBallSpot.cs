using System.Numerics;
using EightBall.Engine.Logging;

namespace EightBall.Game.Table;

/// <summary>
/// Where the cue ball goes back on the table: the centre spot or the break spot, moved 0.1 at a time
/// toward the left cushion until it is 0.38 clear of every object ball. The search never leaves the
/// cloth: past the left limit it tries the line to the right of the spot, and on a line with no clear
/// place it takes the place farthest from any ball.
/// </summary>
public static class CueBallSpot
{
    public const float LineY = -0.69f;
    public const float BallZ = -0.24f;
    public const float CentreX = 0f;
    public const float BreakX = -2.9f;
    public const float Clearance = 0.38f;
    public const float Stride = 0.1f;
    public const float ClothMinX = -5.165136f;
    public const float ClothMaxX = 5.202874f;

    public static Vector3 Find(bool center, IReadOnlyList<Vector3> objectBalls)
    {
        var start = center ? CentreX : BreakX;
        var best = start;
        var bestGap = float.NegativeInfinity;
        foreach (var x in Candidates(start))
        {
            var gap = NearestBall(x, objectBalls);
            if (gap >= Clearance) return new Vector3(x, LineY, BallZ);
            if (gap > bestGap) (best, bestGap) = (x, gap);
        }
        Log.Warning("Cue ball spot: no clear place on the spot line; taking the widest gap.");
        return new Vector3(best, LineY, BallZ);
    }

    /// <summary>The spot, then leftward steps to the cloth's end, then rightward steps from the spot.</summary>
    private static IEnumerable<float> Candidates(float start)
    {
        for (var k = 0; ; k++)
        {
            var x = start - k * Stride;
            if (x < ClothMinX) break;
            yield return x;
        }
        for (var k = 1; ; k++)
        {
            var x = start + k * Stride;
            if (x > ClothMaxX) break;
            yield return x;
        }
    }

    private static float NearestBall(float x, IReadOnlyList<Vector3> balls)
    {
        var nearest = float.PositiveInfinity;
        var spot = new Vector2(x, LineY);
        foreach (var b in balls)
            nearest = MathF.Min(nearest, Vector2.Distance(spot, new Vector2(b.X, b.Y)));
        return nearest;
    }
}
