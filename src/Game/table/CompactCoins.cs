using System.Globalization;

namespace EightBall.Game.Table;

/// <summary>
/// The short text of a whole amount: plain below 1000, then thousands with "k" and millions with "M",
/// without decimals on an exact multiple and with one decimal (half away from zero) otherwise.
/// </summary>
public static class CompactCoins
{
    public static string Text(long n, CultureInfo? culture = null)
    {
        culture ??= CultureInfo.CurrentCulture;
        if (n < 1000) return n.ToString(culture);
        var (divisor, suffix) = n < 1_000_000 ? (1000L, "k") : (1_000_000L, "M");
        var quotient = (float)n / divisor;
        if (n % divisor == 0) return ((long)quotient).ToString(culture) + suffix;
        var rounded = Math.Round((decimal)quotient, 1, MidpointRounding.AwayFromZero);
        return rounded.ToString("0.0", culture) + suffix;
    }
}
