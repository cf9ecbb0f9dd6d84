namespace EightBall.Game.Table;

/// <summary>Ball identity lives in the tag: "WhiteBall" for the cue ball, "Ball" + n for object ball n.</summary>
public static class BallTags
{
    public const string WhiteBall = "WhiteBall";
    public const string BallPrefix = "Ball";
    public const string Bumper = "bumper";
    public const string PotPrefix = "Pot";
    public const int Black = 8;

    public static string ForNumber(int n) => BallPrefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The number of an object ball's tag; absent for the cue ball or a tag without a number.</summary>
    public static int? NumberOf(string tag)
    {
        var digits = tag.Replace(BallPrefix, "", StringComparison.Ordinal);
        return int.TryParse(digits, System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    public static bool IsSolid(int n) => n is >= 1 and <= 7;
    public static bool IsStripe(int n) => n is >= 9 and <= 15;
    public static bool IsBallTag(string tag) => tag.Contains(BallPrefix, StringComparison.Ordinal);
    public static bool IsPocketTag(string tag) => tag.Contains(PotPrefix, StringComparison.Ordinal);
    public static string PocketTag(int pocket) => PotPrefix + pocket.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
