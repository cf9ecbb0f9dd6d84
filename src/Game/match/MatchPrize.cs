namespace EightBall.Game.Match;

/// <summary>
/// The money of one match in whole units: the pot is both entry fees, the winner is paid 85 in 100 of
/// it, rounded down to a whole unit. Computed in integers, so no fee loses a unit to float rounding.
/// </summary>
public static class MatchPrize
{
    /// <summary>The winner's share of the pot, in hundredths.</summary>
    public const int WinnerSharePercent = 85;

    /// <summary>The largest entry fee whose pot still fits a 32-bit balance.</summary>
    public const int MaxFee = int.MaxValue / 2;

    /// <summary>A fee the match can be played for: not negative, and its pot fits.</summary>
    public static bool IsPlayableFee(int fee) => fee >= 0 && fee <= MaxFee;

    /// <summary>Both entry fees.</summary>
    public static long Pot(int fee) => 2L * fee;

    /// <summary>The winner's payout for an entry fee: 85 % of the pot, rounded down; 0 for a fee that cannot be played.</summary>
    public static int WinnerPrize(int fee) => IsPlayableFee(fee) ? (int)(Pot(fee) * WinnerSharePercent / 100) : 0;
}
