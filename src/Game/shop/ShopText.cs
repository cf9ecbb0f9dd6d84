using System.Globalization;

namespace EightBall.Game.Shop;

/// <summary>Texts the shop cards share.</summary>
public static class ShopText
{
    /// <summary>A price with at least two digits and a blank between groups of three: 5 → "05", 1500 → "1 500".</summary>
    public static string Price(int price) => price.ToString("0,0", CultureInfo.InvariantCulture).Replace(',', ' ');

    /// <summary>True when the owned-items text holds the quoted index ("'3'"), so 1 is never taken for 11.</summary>
    public static bool Owns(string? ownedList, int index) =>
        !string.IsNullOrEmpty(ownedList) && ownedList.Contains("'" + index.ToString(CultureInfo.InvariantCulture) + "'", StringComparison.Ordinal);
}
