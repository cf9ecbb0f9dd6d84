namespace EightBall.Realtime;

/// <summary>
/// The currency of each country a player can choose: the game converts its prices into it and the
/// services take a player's table fee in it, so both read this one table.
/// </summary>
public static class CountryCurrencies
{
    public static readonly KeyValuePair<string, string>[] Pairs =
    [
        new("DZ", "DZD"), new("AO", "AOA"), new("BJ", "XOF"), new("BW", "BWP"), new("BF", "XOF"), new("BI", "BIF"), new("CV", "CVE"),
        new("CM", "XAF"), new("CF", "XAF"), new("TD", "XAF"), new("KM", "KMF"), new("CG", "XAF"), new("CD", "CDF"), new("CI", "XOF"),
        new("DJ", "DJF"), new("EG", "EGP"), new("GQ", "XAF"), new("ER", "ERN"), new("SZ", "SZL"), new("ET", "ETB"), new("GA", "XAF"),
        new("GM", "GMD"), new("GH", "GHS"), new("GN", "GNF"), new("GW", "XOF"), new("KE", "KES"), new("LS", "LSL"), new("LR", "LRD"),
        new("LY", "LYD"), new("MG", "MGA"), new("MW", "MWK"), new("ML", "XOF"), new("MR", "MRU"), new("MU", "MUR"), new("MA", "MAD"),
        new("MZ", "MZN"), new("NA", "NAD"), new("NE", "XOF"), new("NG", "NGN"), new("RW", "RWF"), new("ST", "STN"), new("SN", "XOF"),
        new("SC", "SCR"), new("SL", "SLL"), new("SO", "SOS"), new("ZA", "ZAR"), new("SS", "SSP"), new("SD", "SDG"), new("TZ", "TZS"),
        new("TG", "XOF"), new("TN", "TND"), new("UG", "UGX"), new("ZM", "ZMW"), new("ZW", "ZWG"), new("US", "USD"), new("IN", "INR"),
    ];

    private static readonly Dictionary<string, string> ByCountry = new(Pairs, StringComparer.Ordinal);

    /// <summary>The currency code of a country code; false for a code no country has.</summary>
    public static bool TryCurrencyOf(string? country, out string currency)
    {
        currency = "";
        return country is not null && ByCountry.TryGetValue(country, out currency!);
    }
}
