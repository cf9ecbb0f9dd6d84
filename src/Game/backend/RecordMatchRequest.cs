namespace EightBall.Game.Backend;

/// <summary>The body of a match record; its fields are the keys, in this order.</summary>
public sealed class RecordMatchRequest
{
    public string?[]? playerIds;
    public string? winnerId;
    public string? loserId;
    public string? tableName;
    public int entryCoins;
    public int winAmount;
    public float duration;
    public string? countryCode;
}
