using System.Globalization;
using System.Text.Json;
using EightBall.Engine.Logging;
using EightBall.Game.Core;

namespace EightBall.Game.Backend;

/// <summary>
/// The exchange rate of one currency pair from the backend's list: the pair itself, else the cross
/// rate through the euro, else 0. Every call fetches the list again.
/// </summary>
public static class CurrencyPairService
{
    public const string Path = "/currency-pairs";
    public const string Pivot = "EUR";

    public static void GetRate(string? baseCurrency, string? quoteCurrency, Action<float> callback)
    {
        var started = BackendHttp.StartOnOnlineCore(BackendHttp.Call(HttpMethod.Get, StaticStrings.ApiBaseUrl + Path, null, authorized: true, reply =>
        {
            if (!reply.Success)
            {
                Log.Error("Failed to fetch currency pairs: " + reply.Text);
                callback(0);
                return;
            }
            CurrencyPair[] pairs;
            try
            {
                pairs = BackendJson.ReadArray<CurrencyPair>(reply.Text);
            }
            catch (JsonException e)
            {
                Log.Error("Failed to read currency pairs: " + e.Message);
                callback(0);
                return;
            }
            callback(RateFrom(pairs, baseCurrency, quoteCurrency));
        }), "GetRate");
        if (!started) callback(0);
    }

    /// <summary>The rate for the pair from the list, 0 when it has none (errors logged).</summary>
    public static float RateFrom(IReadOnlyList<CurrencyPair?> pairs, string? baseCurrency, string? quoteCurrency)
    {
        if (pairs.Count == 0)
        {
            Log.Error("No currency pairs available from backend");
            return 0;
        }
        var rates = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var pair in pairs)
            if (pair is not null) rates[(pair.baseCurrency ?? "") + "/" + (pair.quoteCurrency ?? "")] = pair.rate;
        var b = (baseCurrency ?? "").ToUpper(CultureInfo.InvariantCulture);
        var q = (quoteCurrency ?? "").ToUpper(CultureInfo.InvariantCulture);
        var key = b + "/" + q;
        if (rates.TryGetValue(key, out var direct)) return direct;
        if (rates.TryGetValue(Pivot + "/" + q, out var toQuote) && rates.TryGetValue(Pivot + "/" + b, out var toBase))
        {
            var cross = toQuote / toBase;
            // A cross rate over a zero euro rate is no rate at all.
            if (float.IsFinite(cross)) return cross;
        }
        Log.Error("Cannot derive rate for " + key + " from available pairs");
        return 0;
    }
}
