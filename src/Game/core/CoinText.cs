using System.Globalization;

namespace EightBall.Game.Core;

/// <summary>Short texts of coin amounts for stakes, pots and prizes.</summary>
public static class CoinText
{
    /// <summary>
    /// The short text of a whole amount: plain below 1000, then thousands with "k" and millions with
    /// "M"; an exact multiple has no decimals, anything else one decimal with a half rounded away
    /// from zero, written with the device's decimal separator.
    /// </summary>
    public static string CompactCoinText(int n) => CompactCoinText(n, CultureInfo.CurrentCulture);

    public static string CompactCoinText(int n, CultureInfo culture)
    {
        if (n < 1000) return n.ToString(CultureInfo.InvariantCulture);
        return n < 1_000_000 ? Scaled(n, 1000, "k", culture) : Scaled(n, 1_000_000, "M", culture);
    }

    private static string Scaled(int n, int divisor, string suffix, CultureInfo culture)
    {
        if (n % divisor == 0) return (n / divisor).ToString(CultureInfo.InvariantCulture) + suffix;
        var quotient = (float)n / divisor;
        // Through decimal the float keeps its shortest digits, so 1.25 rounds to 1.3 as it reads.
        var rounded = Math.Round((decimal)quotient, 1, MidpointRounding.AwayFromZero);
        return rounded.ToString("0.0", culture) + suffix;
    }
}
