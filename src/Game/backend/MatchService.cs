/*
 * Reports a finished online match to the backend and reads the leaderboard from it, both through
 * authorized calls that answer by callback. RecordMatch hands RecordTask to the currency client,
 * which runs it as a balance change; GetLeaderboard starts its request on the online core
 * directly. The match result is not passed in but read from the shared game manager and session,
 * so both must still describe that match when the record is built.
 */
using System.Globalization;
using System.Text.Json;
using EightBall.Engine.Logging;
using EightBall.Engine.Storage;
using EightBall.Game.Core;

namespace EightBall.Game.Backend;

/// <summary>The match client: the record of a finished online match (posted by the winner) and the leaderboard.</summary>
public static class MatchService
{
    public const string RecordPath = "/matchmaking/record";
    public const string LeaderboardPath = "/matchmaking/leaderboard";

    public static IReadOnlyList<string> TableNames => Realtime.MatchTables.Names;

    internal static string GetTableName(int tableNumber) => Realtime.MatchTables.NameOf(tableNumber);

    /// <summary>
    /// The callback may be null; it gets false at once in offline mode or when the change could not
    /// be started, otherwise the outcome of the reply.
    /// </summary>
    public static void RecordMatch(int entryCoins, int winAmount, Action<bool>? callback)
    {
        var gm = GameManager.Instance;
        if (gm.offlineMode)
        {
            callback?.Invoke(false);
            return;
        }
        // The record moves both balances: the menu's balance waits for it and is read again after it.
        var started = CurrencyService.StartChange(settled => RecordTask(entryCoins, winAmount, settled, callback), "RecordMatch");
        if (!started) callback?.Invoke(false);
    }

    /// <summary>
    /// Has no yield of its own, so the record is filled in as soon as this is called, before the
    /// returned request runs; later changes to the game manager do not reach it.
    /// </summary>
    private static System.Collections.IEnumerator RecordTask(int entryCoins, int winAmount, Action settled, Action<bool>? callback)
    {
        var gm = GameManager.Instance;
        var me = SessionManager.Instance.UserId ?? "";
        var opponent = gm.opponentUserID ?? "";
        var record = new RecordMatchRequest
        {
            playerIds = [me, opponent],
            winnerId = gm.iWon ? me : opponent,
            loserId = gm.iLost ? me : opponent,
            tableName = GetTableName(gm.tableNumber),
            entryCoins = entryCoins,
            winAmount = winAmount,
            duration = 0,
            countryCode = PlayerPrefs.GetString(PreferenceKeys.SelectedCountryCode, ""),
        };
        return BackendHttp.Call(HttpMethod.Post, StaticStrings.ApiBaseUrl + RecordPath, BackendJson.Write(record), authorized: true, reply =>
        {
            if (reply.Success) Log.Info("Match recorded: " + reply.Text);
            else Log.Error("RecordMatch failed: " + reply.Text);
            // Settled on failure too, and before the callback, so an exception there cannot leave
            // the balance change open.
            settled();
            callback?.Invoke(reply.Success);
        });
    }

    /// <summary>
    /// The callback gets null when the call cannot start, fails or returns unreadable JSON; a reply
    /// without a list gives an empty array.
    /// </summary>
    public static void GetLeaderboard(Action<LeaderboardEntry[]?> callback, string? countryCode = null, string metric = "wins", int page = 1, int limit = 100)
    {
        // With the defaults the query reads ?metric=wins&page=1&limit=100.
        var url = string.Format(CultureInfo.InvariantCulture, "{0}" + LeaderboardPath + "?metric={1}&page={2}&limit={3}",
            StaticStrings.ApiBaseUrl, BackendHttp.Escape(metric), page, limit);
        if (!string.IsNullOrEmpty(countryCode)) url += "&countryCode=" + BackendHttp.Escape(countryCode);
        var started = BackendHttp.StartOnOnlineCore(BackendHttp.Call(HttpMethod.Get, url, null, authorized: true, reply =>
        {
            if (!reply.Success)
            {
                Log.Error("GetLeaderboard failed: " + reply.Text);
                callback(null);
                return;
            }
            Log.Info("Leaderboard response: " + reply.Text);
            try
            {
                callback(BackendJson.Read<LeaderboardResponse>(reply.Text).leaderboard ?? []);
            }
            catch (JsonException e)
            {
                Log.Error("GetLeaderboard reply could not be read: " + e.Message);
                callback(null);
            }
        }), "GetLeaderboard");
        if (!started) callback(null);
    }
}
