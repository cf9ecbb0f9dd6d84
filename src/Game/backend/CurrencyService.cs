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
        if (now - _lastFetchTime < CACHE_TTL && Gm.coinsCount != 0)
        {
            callback?.Invoke(new BalanceResult { Success = true, Balance = Gm.coinsCount });
            return;
        }
        var started = BackendHttp.StartOnOnlineCore(BackendHttp.Call(HttpMethod.Get, BASE_URL + BalancePath, null, authorized: true, reply =>
        {
            if (reply.Success && ReadBalance(reply.Text) is { } balance)
            {
                Gm.coinsCount = balance;
                _lastFetchTime = Now();
                WriteLabels();
                callback?.Invoke(new BalanceResult { Success = true, Balance = balance });
                return;
            }
            Log.Warning(reply.Success
                ? "GetBalance reply holds no balance, using cached: " + Gm.coinsCount
                : "GetBalance failed, using cached: " + reply.Text);
            callback?.Invoke(new BalanceResult { Success = false, Balance = Gm.coinsCount });
        }), "GetBalance");
        // The start-up chain goes on only from this callback: it comes once even when nothing was sent.
        if (!started) callback?.Invoke(new BalanceResult { Success = false, Balance = Gm.coinsCount });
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
        var started = BackendHttp.StartOnOnlineCore(BackendHttp.Call(HttpMethod.Post, BASE_URL + path, json, authorized: true, reply =>
        {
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
        if (!started) Undo(localChange);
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
