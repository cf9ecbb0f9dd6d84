/*
 * Holds one leaderboard row as plain public fields, filled from the leaderboard reply's JSON.
 */
namespace EightBall.Game.Backend;

/// <summary>One leaderboard row.</summary>
public sealed class LeaderboardEntry
{
    public string? name;
    public string? country;
    public int wins;
    public float coins;
    public int totalGames;
    public string? winRate;
    public int position;
}
