using System.Data;
using System.Globalization;
using Dapper;

namespace EightBall.Services.Backend.Store;

/// <summary>
/// Data every backend starts with: exchange rates for the currencies of the countries a player can
/// choose, and the avatar catalogue. Rows already there are left as they are, so an operator's
/// newer rates survive a restart.
/// </summary>
internal static class SeedData
{
    /// <summary>Units of each currency for one US dollar (approximate rates of late 2026).</summary>
    private static readonly (string Code, double PerUsd)[] UsdRates =
    [
        ("AOA", 912), ("BIF", 2950), ("BWP", 13.6), ("CDF", 2850), ("CVE", 101), ("DJF", 178), ("DZD", 134),
        ("EGP", 48.9), ("ERN", 15), ("ETB", 121), ("GHS", 15.4), ("GMD", 71), ("GNF", 8620), ("KES", 129.3),
        ("KMF", 451), ("LRD", 191), ("LSL", 18.2), ("LYD", 4.86), ("MAD", 9.9), ("MGA", 4580), ("MRU", 39.8),
        ("MUR", 46.1), ("MWK", 1735), ("MZN", 63.9), ("NAD", 18.2), ("NGN", 1545), ("RWF", 1405), ("SCR", 14.2),
        ("SDG", 601), ("SLL", 22500), ("SLE", 22.5), ("SOS", 571), ("SSP", 1300), ("STN", 22.4), ("SZL", 18.2),
        ("TND", 3.1), ("TZS", 2610), ("UGX", 3690), ("XAF", 603), ("XOF", 603), ("ZAR", 18.2), ("ZMW", 26.8),
        ("ZWG", 27.4), ("INR", 84.5), ("EUR", 0.92),
    ];

    /// <summary>
    /// US dollars for one euro, the inverse of the EUR entry above (1 / 1.087 is about 0.92), so
    /// the two need changing together.
    /// </summary>
    private const double UsdPerEur = 1.087;

    internal static IReadOnlyList<(string Id, string Name, int Price, string Rarity)> Avatars => EightBall.Realtime.ShopPrices.Avatars;

    public static void Apply(IDbConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        const string insertPair = """
            INSERT INTO currency_pairs (id, base_currency, quote_currency, rate) VALUES (@id, @b, @q, @rate)
            ON CONFLICT (id) DO NOTHING
            """;
        foreach (var (code, perUsd) in UsdRates)
        {
            connection.Execute(insertPair, Pair("USD", code, perUsd), transaction);
            // One euro buys UsdPerEur times as much as one dollar: LYD gives 4.86 * 1.087 =
            // 5.28282, stored as 5.2828. EUR is skipped because it would be paired with itself.
            if (code != "EUR") connection.Execute(insertPair, Pair("EUR", code, Math.Round(perUsd * UsdPerEur, 4)), transaction);
        }
        // USD is not in the table, so the loop does not make this pair.
        connection.Execute(insertPair, Pair("EUR", "USD", UsdPerEur), transaction);

        var order = 0;
        // The counter rises even when the insert is skipped, so an inserted row's sort_order is
        // its array position: 0 for Rookie, 7 for Legend. An entry added in the middle would share
        // its number with a row already stored.
        foreach (var (id, name, price, rarity) in Avatars)
            connection.Execute(
                """
                INSERT INTO avatars (id, name, price, rarity, sort_order) VALUES (@id, @name, @price, @rarity, @order)
                ON CONFLICT (id) DO NOTHING
                """,
                new { id, name, price, rarity, order = order++ }, transaction);
        transaction.Commit();
    }

    private static object Pair(string baseCode, string quoteCode, double rate) => new
    {
        id = (baseCode + "-" + quoteCode).ToLower(CultureInfo.InvariantCulture),
        b = baseCode,
        q = quoteCode,
        rate,
    };
}
