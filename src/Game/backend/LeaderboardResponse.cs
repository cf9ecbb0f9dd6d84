namespace EightBall.Game.Backend;

/// <summary>The leaderboard reply: rows in the backend's order.</summary>
public sealed class LeaderboardResponse
{
    public LeaderboardEntry[]? leaderboard;
    public string? lastUpdated;
}
