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
        var pairs = await connection.QueryAsync<CurrencyPairRow>(
            "SELECT id, base_currency AS baseCurrency, quote_currency AS quoteCurrency, rate FROM currency_pairs ORDER BY base_currency, quote_currency");
        return Results.Json(pairs.Select(p => new { p.id, p.baseCurrency, p.quoteCurrency, rate = (float)p.rate }));
    }

#pragma warning disable IDE1006 // the JSON keys are the columns' names
    private sealed record CurrencyPairRow(string id, string baseCurrency, string quoteCurrency, double rate);
#pragma warning restore IDE1006
}
