namespace EightBall.Game.Match;

/// <summary>The record posted to the score endpoint; public fields in key order.</summary>
public sealed class MatchDetails
{
    public string? hostId;
    public string? opponentId;
    public string? winnerId;
    public string? roomName;
    public int wager;
}
