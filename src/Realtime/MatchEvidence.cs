namespace EightBall.Realtime;

/// <summary>
/// What the room service reads of a match it relays, and no more: the codes of the shot, its final
/// state, the turn handed over, the result and the rematch, and where the final state has the 8-ball. The numbers are the
/// game's own (its table events and its table's size); the game's tests hold them to it.
/// </summary>
public static class MatchEvidence
{
    public const byte ShotFired = 0;
    public const byte ShotFinalState = 6;
    public const byte TurnHandedOver = 9;
    public const byte MatchWon = 19;
    public const byte MatchLost = 20;
    public const byte RematchRequested = 1;
    public const byte RematchAccepted = 2;
    public const byte RematchDeclined = 3;

    /// <summary>Each ball's position, velocity and spin, ball by ball from the cue ball; the 8-ball's position is the 8th triple after it.</summary>
    public const int EightBallPositionIndex = 3 * 3 * 8;

    // The cloth between the cushion noses, the height the balls roll at and the pockets' catch.
    public const float ClothLeft = -5.8f, ClothRight = 5.8f, ClothBottom = -0.69f - 2.9f, ClothTop = -0.69f + 2.9f;
    public const float BallZ = -0.24f;
    public const float BallRadius = 0.1644f;
    public const float PocketRadius = 0.2f;
    // Each pocket's catch sits behind its mouth, past the jaws: the corner's slate runs on between its
    // jaws (0.33 from the corner of the cushion lines, less the mouth's half-gap), a side pocket drops at once (0.12).
    public static readonly float CornerPocketSetBack = 0.33f - 0.46f / MathF.Sqrt(2f) + PocketRadius + BallRadius;
    public static readonly float SidePocketSetBack = 0.12f + PocketRadius + BallRadius;

    // A resting ball is never this far out of the balls' plane, nor this close to a pocket without being in it.
    private const float PlaneTolerance = 0.05f;
    private const float CatchTolerance = 0.05f;

    public static bool IsWatched(byte code) =>
        code is ShotFired or ShotFinalState or TurnHandedOver or MatchWon or MatchLost or RematchRequested or RematchAccepted or RematchDeclined or MatchTables.RackEventCode;

    /// <summary>
    /// Whether a final state has the 8-ball out of play: out of the balls' plane (in the chute), past
    /// the cushion noses, or caught by a pocket. A state that does not reach the 8-ball, or holds a
    /// number that is not finite, says nothing of it: false.
    /// </summary>
    public static bool EightBallOffTable(float[]? states)
    {
        if (states is null || states.Length < EightBallPositionIndex + 3) return false;
        var x = states[EightBallPositionIndex];
        var y = states[EightBallPositionIndex + 1];
        var z = states[EightBallPositionIndex + 2];
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z)) return false;
        if (MathF.Abs(z - BallZ) > PlaneTolerance) return true;
        if (x < ClothLeft || x > ClothRight || y < ClothBottom || y > ClothTop) return true;
        var reach = PocketRadius + BallRadius + CatchTolerance;
        foreach (var (px, py) in PocketCentres())
        {
            var dx = x - px;
            var dy = y - py;
            if (dx * dx + dy * dy < reach * reach) return true;
        }
        return false;
    }

    /// <summary>The middles of the six pockets' catch, each set back behind its mouth.</summary>
    public static IEnumerable<(float X, float Y)> PocketCentres()
    {
        var midX = (ClothLeft + ClothRight) / 2f;
        var midY = (ClothBottom + ClothTop) / 2f;
        var corner = CornerPocketSetBack / MathF.Sqrt(2f);
        foreach (var mouthX in new[] { ClothLeft, midX, ClothRight })
            foreach (var mouthY in new[] { ClothTop, ClothBottom })
            {
                var sy = MathF.Sign(mouthY - midY);
                if (mouthX == midX) yield return (mouthX, mouthY + sy * SidePocketSetBack);
                else yield return (mouthX + MathF.Sign(mouthX - midX) * corner, mouthY + sy * corner);
            }
    }
}
