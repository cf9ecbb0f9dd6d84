namespace EightBall.Game.Backend;

/// <summary>One exchange rate of the backend's list: units of the quote currency for one unit of the base.</summary>
public sealed class CurrencyPair
{
    public string? id;
    public string? baseCurrency;
    public string? quoteCurrency;
    public float rate;
}
