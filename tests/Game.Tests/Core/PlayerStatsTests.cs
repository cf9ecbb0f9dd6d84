/*
 * Each test gets its own temp folder with a fresh preferences store, and a fresh GameManager,
 * because PlayerStatsService reads and writes both through shared static access. The store must be
 * in use before the first service call, which is why the constructor sets it up.
 */
using EightBall.Engine.Storage;
using EightBall.Game.Backend;
using EightBall.Game.Core;

namespace EightBall.Game.Tests.Core;

/// <summary>The player statistics' own rules: the rank from games played, the practice trials, the continent of a country.</summary>
public sealed class PlayerStatsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "eightball-stats-" + Guid.NewGuid().ToString("N"));

    public PlayerStatsTests()
    {
        Directory.CreateDirectory(folder);
        PlayerPrefs.Use(new PreferencesStore(folder));
        GameManager.ResetInstanceForTests();
    }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so a failed delete
        // just leaves the temp folder behind.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(14, 1)]
    [InlineData(15, 1)]
    [InlineData(16, 2)]
    [InlineData(30, 2)]
    [InlineData(31, 3)]
    [InlineData(150, 10)]
    [InlineData(151, 11)]
    public void A_rank_is_a_started_block_of_fifteen_games_and_never_below_one(int games, int rank)
    {
        Assert.Equal(rank, PlayerStatsService.CalculateRankBasedOnGamesPlayed(games));
        // Starts one game short, because UpdatePlayerGamesPlayed adds the game just finished. For
        // 16 games the count goes from 15 to 16, the second block of fifteen has begun and the
        // rank becomes 2.
        GameManager.Instance.gameplayed = games - 1;
        PlayerStatsService.UpdatePlayerGamesPlayed();
        PlayerStatsService.UpdatePlayerRankBasedOnGamesPlayed();
        Assert.Equal((games, rank), (GameManager.Instance.gameplayed, GameManager.Instance.rank));
    }

    [Fact]
    public void Practice_trials_start_at_the_default_fall_by_one_and_stop_at_zero()
    {
        PlayerStatsService.DecreasePracticeTrials();
        // The fallback of -1 tells a missing key from a stored number.
        Assert.Equal(PreferenceKeys.DefaultTrials - 1, PlayerPrefs.GetInt(PreferenceKeys.Trials, -1));

        // One trial is already gone, so this loop makes four calls more than there are trials
        // left, and the count must hold at zero.
        for (var i = 0; i < PreferenceKeys.DefaultTrials + 3; i++) PlayerStatsService.DecreasePracticeTrials();
        Assert.Equal(0, PlayerPrefs.GetInt(PreferenceKeys.Trials, -1));
    }

    [Theory]
    [InlineData("KE", "Africa")]
    [InlineData("GH", "Africa")]
    [InlineData("EG", "Africa")]
    [InlineData("IN", "Asia")]
    [InlineData("US", "North America")]
    [InlineData("FR", "Europe")]
    [InlineData("ke", "Unknown")]
    [InlineData("BR", "Unknown")]
    [InlineData("", "Unknown")]
    [InlineData(null, "Unknown")]
    public void A_country_code_names_its_continent(string? country, string continent) =>
        Assert.Equal(continent, PlayerStatsService.GetContinentFromCountry(country));
}
