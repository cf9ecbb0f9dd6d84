using System.Numerics;

namespace EightBall.Game.Table;

/// <summary>
/// Where everything on the table is, in world coordinates: the table lies in the x-y plane, the
/// camera looks along +z and +z points down into the table. The playing surface (between the cushion
/// noses) is 11.6 by 5.8, centred on the centre spot; the break spot lies on the head string a
/// quarter of the length from the head cushion and the rack's apex on the foot spot opposite.
/// </summary>
public static class TableGeometry
{
    public static readonly Vector2 Centre = new(0f, -0.69f);
    public const float HalfLength = 5.8f;
    public const float HalfWidth = 2.9f;

    public const float BallZ = -0.24f;

    /// <summary>The cloth's plane, under the balls (a ball touches it at its lowest point).</summary>
    public const float ClothZ = BallZ + TableTuning.BallRadius;

    public static readonly Vector3 BreakSpot = new(-2.9f, -0.69f, BallZ);
    public static readonly Vector3 CentreSpot = new(0f, -0.69f, BallZ);
    public static readonly Vector3 FootSpot = new(2.9f, -0.69f, BallZ);

    /// <summary>Before the break the cue ball's centre may be placed only at x up to this.</summary>
    public const float CueBallLimitX = -2.735605f;

    /// <summary>Where the rules put a potted ball: the head of the ball-return chute under the table.</summary>
    public static readonly Vector3 ChuteEntry = new(5.61f, 1.405f, 5.45f);

    // ---- cushions and pockets ----
    public const float CushionDepth = 0.6f;
    public const float RailWidth = 0.45f;

    /// <summary>How far from a corner along each rail the cushion's nose ends: a mouth of about two balls.</summary>
    public const float CornerGap = 0.46f;

    /// <summary>Half the opening of a side pocket along its rail.</summary>
    public const float SideGap = 0.36f;

    public const float JawLength = 0.34f;
    public const float SideJawLength = 0.24f;
    public const float JawThickness = 0.12f;

    /// <summary>
    /// How far the jaws' faces turn in toward the pocket's middle from a straight channel (radians):
    /// the throat is narrower than the mouth, so a ball driven into a jaw at a steep angle is turned
    /// back onto the table, as on a real table's cut facings, while a ball sent down the pocket's
    /// way in, or moderately across it, runs between them.
    /// </summary>
    public const float CornerJawTurn = 12f * MathF.PI / 180f;
    public const float SideJawTurn = 12f * MathF.PI / 180f;

    /// <summary>Pocket volumes: a ball counts as potted once its centre has passed over the hole's edge, between the jaws.</summary>
    public const float PocketRadius = 0.2f;

    /// <summary>
    /// How far past the mouth (the line between the cushions' noses) a ball's centre must come to
    /// drop: a corner's slate runs on between its jaws, a side pocket's hole opens almost at once.
    /// </summary>
    public const float CornerDropDepth = 0.33f;
    public const float SideDropDepth = 0.12f;

    /// <summary>From the corner of the cushion lines (a corner) or the mouth (a side pocket) to the volume's centre, along the pocket's axis.</summary>
    public static float CornerPocketSetBack => CornerDropDepth - CornerGap / MathF.Sqrt(2f) + PocketRadius + TableTuning.BallRadius;

    public static float SidePocketSetBack => SideDropDepth + PocketRadius + TableTuning.BallRadius;

    public static float Left => Centre.X - HalfLength;
    public static float Right => Centre.X + HalfLength;
    public static float Bottom => Centre.Y - HalfWidth;
    public static float Top => Centre.Y + HalfWidth;

    /// <summary>The six pockets, numbered 1 to 6: the top row left to right, then the bottom row.</summary>
    public static Vector2 PocketMouth(int number) => number switch
    {
        1 => new(Left, Top),
        2 => new(Centre.X, Top),
        3 => new(Right, Top),
        4 => new(Left, Bottom),
        5 => new(Centre.X, Bottom),
        6 => new(Right, Bottom),
        _ => throw new ArgumentOutOfRangeException(nameof(number), number, "Pockets are numbered 1 to 6."),
    };

    public static bool IsSidePocket(int number) => number is 2 or 5;

    /// <summary>Centre of pocket n's volume, set back behind the mouth.</summary>
    public static Vector3 PocketCentre(int number)
    {
        var mouth = PocketMouth(number);
        var sy = MathF.Sign(mouth.Y - Centre.Y);
        var outward = IsSidePocket(number)
            ? new Vector2(0f, sy) * SidePocketSetBack
            : new Vector2(MathF.Sign(mouth.X - Centre.X), sy) * (CornerPocketSetBack / MathF.Sqrt(2f));
        return new Vector3(mouth + outward, BallZ);
    }

    /// <summary>True when a point lies on the playing surface, a ball's radius inside the cushions.</summary>
    public static bool OnSurface(Vector2 p, float margin = TableTuning.BallRadius) =>
        p.X >= Left + margin && p.X <= Right - margin && p.Y >= Bottom + margin && p.Y <= Top - margin;
}
