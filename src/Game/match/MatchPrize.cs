namespace EightBall.Game.Match;

/// <summary>
/// The winner's payout: 85 in every 100 units of the pot (twice the entry fee), in whole units,
/// rounded down. Worked in 64-bit integers, so no fee overflows the pot or loses a unit to rounding.
/// </summary>
public static class MatchPrize
{
    public const int ShareNumerator = 85;
    public const int ShareDenominator = 100;

    /// <summary>The largest fee whose prize still fits a whole amount of the wallet.</summary>
    public const int MaxFee = (int)((long)int.MaxValue * ShareDenominator / (2 * ShareNumerator));

    /// <summary>The prize of a fee; false for a negative fee or one whose prize would not fit.</summary>
    public static bool TryPrize(int fee, out int prize)
    {
        prize = 0;
        if (fee < 0 || fee > MaxFee) return false;
        prize = (int)Realtime.MatchTables.PrizeOf(fee);
        return true;
    }
}
