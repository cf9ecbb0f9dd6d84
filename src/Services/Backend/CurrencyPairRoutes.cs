/*
 * Reads the currency_pairs table and returns its rows sorted by base and then quote currency.
 */
using Dapper;
using EightBall.Services.Backend.Store;

namespace EightBall.Services.Backend;

/// <summary>"/currency-pairs": every exchange rate the backend knows, as a bare JSON array.</summary>
public static class CurrencyPairRoutes
{
    public static void Map(RouteGroupBuilder session) => session.MapGet("/currency-pairs", List);

    private static async Task<IResult> List(HttpContext context, IBackendStore store)
    {
        await using var connection = await store.OpenAsync(context.RequestAborted);
        // The aliases match the record's constructor parameters, which is how Dapper finds them.
        var pairs = await connection.QueryAsync<CurrencyPairRow>(
            "SELECT id, base_currency AS baseCurrency, quote_currency AS quoteCurrency, rate FROM currency_pairs ORDER BY base_currency, quote_currency");
        // The rate is narrowed to float, as MatchmakingRoutes does when it checks a converted
        // entry fee.
        return Results.Json(pairs.Select(p => new { id = p.Id, baseCurrency = p.BaseCurrency, quoteCurrency = p.QuoteCurrency, rate = (float)p.Rate }));
    }

    private sealed record CurrencyPairRow(string Id, string BaseCurrency, string QuoteCurrency, double Rate);
}
