/*
 * Sends the player's country to the backend and keeps the games, rank and practice-trial counters
 * locally. Games played and rank live in GameManager, trials in PlayerPrefs. The rank is not
 * updated by the games counter: after UpdatePlayerGamesPlayed, UpdatePlayerRankBasedOnGamesPlayed
 * must run for it to follow.
 */
using EightBall.Engine.Logging;
using EightBall.Engine.Storage;
using EightBall.Game.Core;

namespace EightBall.Game.Backend;

/// <summary>Player statistics: the country on the backend, the rank from games played, the local counters and the continent of a country.</summary>
public static class PlayerStatsService
{
    public const string CountryPath = "/users/me/country";
    public const int GamesPerRank = 15;

    public static void UpdateCountryData(string? countryCode)
    {
        var json = "{\"country\":" + BackendJson.Quote(countryCode) + "}";
        BackendHttp.StartOnOnlineCore(BackendHttp.Call(HttpMethod.Patch, StaticStrings.ApiBaseUrl + CountryPath, json, authorized: true, reply =>
        {
            if (reply.Success) Log.Info("Country data successfully updated.");
            else Log.Error("Failed to update country: " + reply.Text);
        }), "Failed to update country");
    }

    /// <summary>
    /// Each rank spans 15 games, rounded up: 15 games give rank 1, 16 give 2, 30 give 2 and 31 give
    /// 3. The first case keeps 0 games at rank 1, where rounding alone would give 0. The float
    /// division matters, as integer division would drop the fraction before rounding.
    /// </summary>
    public static int CalculateRankBasedOnGamesPlayed(int gamesPlayed) =>
        gamesPlayed < GamesPerRank ? 1 : (int)MathF.Ceiling(gamesPlayed / (float)GamesPerRank);

    public static void UpdatePlayerRankBasedOnGamesPlayed()
    {
        var gm = GameManager.Instance;
        gm.rank = CalculateRankBasedOnGamesPlayed(gm.gameplayed);
        Log.Info("Player rank calculated as: " + gm.rank);
    }

    public static void UpdatePlayerGamesPlayed()
    {
        var gm = GameManager.Instance;
        gm.gameplayed += 1;
        Log.Info("Games played updated locally to: " + gm.gameplayed);
    }

    /// <summary>
    /// Writes the value it reads back to the preferences, so a missing counter is stored with its
    /// default.
    /// </summary>
    public static void GetTrials() => UpdateTrialsText(PlayerPrefs.GetInt(PreferenceKeys.Trials, PreferenceKeys.DefaultTrials));

    public static void UpdateTrialsText(int trialsLeft) => PlayerPrefs.SetInt(PreferenceKeys.Trials, trialsLeft);

    public static void DecreasePracticeTrials()
    {
        // The count stops at 0, so a further call with no trials left changes nothing.
        var left = Math.Max(0, PlayerPrefs.GetInt(PreferenceKeys.Trials, PreferenceKeys.DefaultTrials) - 1);
        PlayerPrefs.SetInt(PreferenceKeys.Trials, left);
        UpdateTrialsText(left);
    }

    /// <summary>
    /// The match is exact and case-sensitive: "FR" gives Europe, while "fr", null and unlisted
    /// codes give Unknown.
    /// </summary>
    public static string GetContinentFromCountry(string? countryCode) => countryCode switch
    {
        "EG" or "KE" or "ZA" or "TZ" or "NG" or "GH" or "UG" => "Africa",
        "IN" => "Asia",
        "US" => "North America",
        "FR" => "Europe",
        _ => "Unknown",
    };
}
