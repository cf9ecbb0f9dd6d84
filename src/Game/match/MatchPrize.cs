namespace EightBall.Game.Match;

/// <summary>
/// The money of one match in whole units: the pot is both entry fees, the winner is paid 85 in every
/// 100 units of it, rounded down. Worked in 64-bit integers, so no fee overflows the pot or loses a
/// unit to rounding; the services settle a record with the same formula.
/// </summary>
public static class MatchPrize
{
    public const int ShareNumerator = 85;
    public const int ShareDenominator = 100;

    /// <summary>The winner's share of the pot, in hundredths.</summary>
    public const int WinnerSharePercent = ShareNumerator;

    /// <summary>The largest entry fee whose pot still fits a 32-bit balance (and so its prize too).</summary>
    public const int MaxFee = int.MaxValue / 2;

    /// <summary>A fee the match can be played for: not negative, and its pot fits.</summary>
    public static bool IsPlayableFee(int fee) => fee >= 0 && fee <= MaxFee;

    /// <summary>Both entry fees.</summary>
    public static long Pot(int fee) => 2L * fee;

    /// <summary>The winner's payout for an entry fee; 0 for a fee that cannot be played.</summary>
    public static int WinnerPrize(int fee) => TryPrize(fee, out var prize) ? prize : 0;

    /// <summary>The prize of a fee; false for a negative fee or one whose pot would not fit.</summary>
    public static bool TryPrize(int fee, out int prize)
    {
        prize = 0;
        if (!IsPlayableFee(fee)) return false;
        prize = (int)Realtime.MatchTables.PrizeOf(fee);
        return true;
    }
}
