using System.Globalization;
using System.Text.Json;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Core;

namespace EightBall.Game.Backend;

/// <summary>
/// The wallet client. The balance the game shows is <see cref="GameManager.coinsCount"/>: fetched
/// with a 5 s cache (never for a balance of 0), changed locally first by an add or a deduction and
/// then settled by the backend's balance, or undone when the call fails.
/// </summary>
public static class CurrencyService
{
    public const float CACHE_TTL = 5.0f;
    public const string BalancePath = "/wallets/balance";
    public const string AddBalancePath = "/wallets/add-balance";
    public const string DeductPath = "/wallets/deduct-table-fee";

    private static float _lastFetchTime = -30.0f;

    public static string BASE_URL => StaticStrings.ApiBaseUrl;

    /// <summary>The callback argument of <see cref="GetBalance"/>.</summary>
    public sealed class BalanceResult
    {
        public bool Success { get; set; }
        public int Balance { get; set; }
    }

    internal static void ResetForTests() => _lastFetchTime = -30.0f;

    private static GameManager Gm => GameManager.Instance;

    public static void GetBalance(Action<BalanceResult>? callback)
    {
        var now = Now();
        var sync = Gm.balanceSync;
        if (now - _lastFetchTime < CACHE_TTL && Gm.coinsCount != 0 && sync.ChangesInFlight == 0)
        {
            callback?.Invoke(new BalanceResult { Success = true, Balance = Gm.coinsCount });
            return;
        }
        var read = sync.BeginRead(Gm.playfabManager);
        var started = BackendHttp.StartOnOnlineCore(FetchTask(sync, read, callback), "GetBalance");
        if (started) return;
        read.End();
        // The start-up chain goes on only from this callback: it comes once even when nothing was sent.
        callback?.Invoke(new BalanceResult { Success = false, Balance = Gm.coinsCount });
    }

    /// <summary>The line logged when a balance read waits for a change still on its way.</summary>
    public const string WaitingForChange = "GetBalance: a balance change is on its way; the balance is read once it is back.";

    /// <summary>How often a balance read overtaken by a change is asked again before its answer is taken as it is.</summary>
    public const int StaleReadRetries = 3;

    /// <summary>
    /// Reads the balance once no change is on its way, and reads it again when a change ended while
    /// the read was out, so a reply older than the backend's last move never replaces the balance.
    /// </summary>
    private static System.Collections.IEnumerator FetchTask(BalanceSync sync, BalanceSync.Ticket read, Action<BalanceResult>? callback)
    {
        for (var attempt = 0; ; attempt++)
        {
            if (sync.ChangesInFlight > 0)
            {
                Log.Info(WaitingForChange);
                while (sync.ChangesInFlight > 0) yield return null;
            }
            var stamp = sync.Now();
            BackendReply? received = null;
            yield return BackendHttp.Call(HttpMethod.Get, BASE_URL + BalancePath, null, authorized: true, r => received = r);
            var reply = received!;
            if (!reply.Success || ReadBalance(reply.Text) is not { } balance)
            {
                read.End();
                Log.Warning(reply.Success
                    ? "GetBalance reply holds no balance, using cached: " + Gm.coinsCount
                    : "GetBalance failed, using cached: " + reply.Text);
                callback?.Invoke(new BalanceResult { Success = false, Balance = Gm.coinsCount });
                yield break;
            }
            if (!sync.IsCurrent(stamp) && attempt < StaleReadRetries)
            {
                Log.Info("GetBalance: the balance changed while it was read; reading it again.");
                continue;
            }
            read.End();
            Gm.coinsCount = balance;
            _lastFetchTime = Now();
            WriteLabels();
            callback?.Invoke(new BalanceResult { Success = true, Balance = balance });
            yield break;
        }
    }

    /// <summary>Asks the backend for the balance now, past the cache, and reports it once.</summary>
    public static void FetchBalance(Action<BalanceResult> callback)
    {
        _lastFetchTime = -30.0f;
        GetBalance(callback);
    }

    public static void RefreshBalance()
    {
        _lastFetchTime = -30.0f;
        GetBalance(null);
    }

    public static void AddFreeCoins(int amount)
    {
        if (!Gm.offlineMode) AddCoinsRequest(amount);
    }

    public static void AddCoinsRequest(int count)
    {
        if (Gm.offlineMode) return;
        Gm.coinsCount += count;
        WriteLabels();
        var json = "{\"amount\":" + BackendJson.Number(count) + "}";
        Send(AddBalancePath, json, count, "AddBalance", balance => Log.Info("Coins added. New balance: " + balance));
    }

    public static void RemoveCoinsRequest(int count)
    {
        if (Gm.offlineMode) return;
        Gm.coinsCount -= count;
        WriteLabels();
        var json = "{\"amount\":" + BackendJson.Number(count) + ",\"matchId\":" + BackendJson.Quote(Gm.roomName) + "}";
        Send(DeductPath, json, -count, "RemoveBalance", null);
    }

    /// <summary>
    /// Sends a change already applied locally as <paramref name="localChange"/>. The backend's balance
    /// replaces the local one; a failure undoes the change on the current balance; a 2xx reply
    /// without a balance keeps the balance the game has.
    /// </summary>
    private static void Send(string path, string json, int localChange, string name, Action<int>? onSettled)
    {
        var change = Gm.balanceSync.BeginChange(Gm.playfabManager);
        var started = BackendHttp.StartOnOnlineCore(BackendHttp.Call(HttpMethod.Post, BASE_URL + path, json, authorized: true, reply =>
        {
            change.End();
            if (reply.Success)
            {
                if (ReadBalance(reply.Text) is { } balance)
                {
                    Gm.coinsCount = balance;
                    WriteLabels();
                    onSettled?.Invoke(balance);
                }
                else
                {
                    Log.Warning(name + " reply holds no balance; the balance stays " + Gm.coinsCount + ".");
                }
                return;
            }
            Undo(localChange);
            Log.Error(name + " failed: " + reply.Text);
        }), name);
        if (started) return;
        change.End();
        Undo(localChange);
    }

    /// <summary>
    /// Runs a call that moves the balance on the backend without answering with it (a match settled):
    /// balance reads wait for it, and a fresh read follows it. <paramref name="call"/> gets the action
    /// to run when its reply is in.
    /// </summary>
    public static bool StartChange(Func<Action, System.Collections.IEnumerator> call, string what)
    {
        var change = Gm.balanceSync.BeginChange(Gm.playfabManager);
        var ended = false;
        void End()
        {
            if (ended) return;
            ended = true;
            change.End();
            RefreshBalance();
        }
        if (BackendHttp.StartOnOnlineCore(call(End), what)) return true;
        ended = true;
        change.End();
        return false;
    }

    private static void Undo(int localChange)
    {
        Gm.coinsCount -= localChange;
        WriteLabels();
    }

    /// <summary>The "balance" of a reply, or null when the reply is not a balance record.</summary>
    private static int? ReadBalance(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.ValueKind == JsonValueKind.Object
                   && document.RootElement.TryGetProperty("balance", out var value)
                   && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var balance)
                ? balance
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static void UpdateCoinsTextMenu() => WriteLabel(Gm.coinsTextMenu);

    public static void UpdateCoinsTextShop() => WriteLabel(Gm.coinsTextShop);

    private static void WriteLabels()
    {
        UpdateCoinsTextMenu();
        UpdateCoinsTextShop();
    }

    private static void WriteLabel(GameObject? label)
    {
        if (label is not { IsAlive: true }) return;
        if ((label.GetComponent<Text>() ?? label.GetComponentInChildren<Text>(includeInactive: true)) is { } text)
            text.Content = LabelText(Gm.coinsCount);
    }

    /// <summary>The balance with at least two digits, grouped by threes with blanks: 5 → "05", 1234567 → "1 234 567".</summary>
    public static string LabelText(int coins)
    {
        var digits = Math.Abs((long)coins).ToString("00", CultureInfo.InvariantCulture);
        var grouped = new System.Text.StringBuilder();
        for (var i = 0; i < digits.Length; i++)
        {
            if (i > 0 && (digits.Length - i) % 3 == 0) grouped.Append(' ');
            grouped.Append(digits[i]);
        }
        return (coins < 0 ? "-" : "") + grouped;
    }

    private static float Now() => (float)(GameManager.Instance.playfabManager?.GameObject.Runtime?.Time.RealtimeSinceStartup
                                          ?? SessionManager.HostRuntime?.Time.RealtimeSinceStartup ?? 0);
}
