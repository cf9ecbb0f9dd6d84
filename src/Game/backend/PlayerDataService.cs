using System.Collections;
using System.Globalization;
using System.Text.Json;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;
using EightBall.Game.Core;

namespace EightBall.Game.Backend;

/// <summary>
/// The player's own game data: owned cues and chat packs, the emoji pack and the equipped cue. After
/// a login it loads them, has the balance fetched and then runs the menu gate, which opens "Menu"
/// once the multiplayer client is on the master server and in the lobby.
/// </summary>
public static class PlayerDataService
{
    public const string DataPath = "/users/me/data";
    public const string UsedCuePath = "/users/me/used-cue";
    public const string BuyCuePath = "/users/me/buy-cue";
    public const string BuyChatPath = "/users/me/buy-chat";
    public const string MenuScene = "Menu";
    /// <summary>
    /// Seconds the gate waits before each look at the online core.
    /// </summary>
    public const float GateInterval = 0.1f;

    /// <summary>The player-data reply; its fields are the keys.</summary>
    public sealed class UserDataResponse
    {
        public string? id;
        public string? email;
        public string? displayName;
        public string? ownedCues;
        public string? ownedChats;
        public string? usedCue;
        public bool ownEmojiPack;
    }

    private static GameManager Gm => GameManager.Instance;

    /// <summary>
    /// Runs on the given component if it is alive, else on GameManager's playfabManager. In offline
    /// mode nothing starts, so neither the balance call nor the menu gate follows from here.
    /// </summary>
    public static void GetPlayerDataRequest(Component? runner = null)
    {
        if (Gm.offlineMode) return;
        var host = runner is { IsAlive: true } ? runner : Gm.playfabManager;
        if (host is not { IsAlive: true })
        {
            Log.Error("PlayerData: no task runner is available; the player data was not fetched.");
            return;
        }
        host.StartCoroutine(PlayerDataTask());
    }

    private static IEnumerator PlayerDataTask()
    {
        BackendReply? received = null;
        // The coroutine resumes once the call has ended; the callback has stored the reply by
        // then, which the non-null assertion below relies on.
        yield return BackendHttp.Call(HttpMethod.Get, StaticStrings.ApiBaseUrl + DataPath, null, authorized: true, r => received = r);
        var reply = received!;
        if (!reply.Success)
            Log.Error("Failed to get player data: " + reply.Error);
        else
            ApplyPlayerData(reply.Text);

        // Whatever the player data did, the balance and the gate follow.
        CurrencyService.GetBalance(result =>
        {
            if (result.Success) Log.Info("Got coins from server: " + result.Balance.ToString(CultureInfo.InvariantCulture));
            else Log.Error("Error getting balance from server.");
            // Runs for a failed balance as well, since otherwise the player would never leave the
            // login screen.
            LoadSceneMenu();
        });
    }

    /// <summary>Applies a player-data reply; one that cannot be read changes nothing.</summary>
    internal static void ApplyPlayerData(string text)
    {
        // The whole reply is parsed before the first assignment, so a JSON error cannot leave the
        // player's data half updated.
        UserDataResponse data;
        try
        {
            data = BackendJson.Read<UserDataResponse>(text);
        }
        catch (JsonException e)
        {
            Log.Error("Failed to read player data: " + e.Message);
            return;
        }
        // A list the reply leaves out is an empty list, never a missing one.
        Gm.ownedCues = data.ownedCues ?? "";
        Gm.ownedChats = data.ownedChats ?? "";
        Gm.ownEmojiPack = data.ownEmojiPack;
        // A reply without a used cue leaves the currently equipped one in place.
        if (!string.IsNullOrEmpty(data.usedCue)) ApplyUsedCue(data.usedCue);
    }

    /// <summary>'index';'power';'aim';'time' sets the equipped cue; anything else changes none of the four.</summary>
    internal static void ApplyUsedCue(string usedCue)
    {
        // For example, "'3';'5';'4';'2'" splits into four parts, loses its quotes and gives index
        // 3, power 5, aim 4 and time 2. Three or five parts are refused.
        var parts = usedCue.Split(';');
        if (parts.Length != 4) return;
        // The numbers are collected here first, so a bad fourth part cannot leave the first three
        // applied.
        var values = new int[4];
        for (var i = 0; i < 4; i++)
            if (!int.TryParse(parts[i].Replace("'", ""), NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                    CultureInfo.InvariantCulture, out values[i]))
                return;
        (Gm.cueIndex, Gm.cuePower, Gm.cueAim, Gm.cueTime) = (values[0], values[1], values[2], values[3]);
    }

    /// <summary>
    /// The new cue takes effect locally before the request is sent, and a failed request does not
    /// undo it.
    /// </summary>
    public static void SetUsedCue(int index, int power, int aim, int time)
    {
        (Gm.cueIndex, Gm.cuePower, Gm.cueAim, Gm.cueTime) = (index, power, aim, time);
        // The cue picture is changed only while a live cue controller exists; otherwise just the
        // values are set.
        if (Gm.cueController is { IsAlive: true } cue) cue.ChangeCueImage(index);
        var json = "{\"index\":" + BackendJson.Number(index) + ",\"power\":" + BackendJson.Number(power)
                   + ",\"aim\":" + BackendJson.Number(aim) + ",\"time\":" + BackendJson.Number(time) + "}";
        BackendHttp.StartOnOnlineCore(BackendHttp.Call(HttpMethod.Patch, StaticStrings.ApiBaseUrl + UsedCuePath, json, authorized: true, reply =>
        {
            if (reply.Success) Log.Info("Used cue updated on server.");
            else Log.Error("Failed to update used cue: " + reply.Text);
        }), "Failed to update used cue");
    }

    /// <summary>
    /// Adds the index in the quoted, semicolon-separated form of the list: "'0'" with index 3
    /// becomes "'0';'3'".
    /// </summary>
    public static void UpdateBoughtCues(int index)
    {
        Gm.ownedCues = (Gm.ownedCues ?? "") + ";'" + BackendJson.Number(index) + "'";
        SendBoughtItem(BuyCuePath, "cue", index);
    }

    /// <summary>
    /// On an empty list the entry keeps its leading separator, so index 2 gives ";'2'".
    /// </summary>
    public static void UpdateBoughtChats(int index)
    {
        Gm.ownedChats = (Gm.ownedChats ?? "") + ";'" + BackendJson.Number(index) + "'";
        SendBoughtItem(BuyChatPath, "chat", index);
    }

    private static void SendBoughtItem(string path, string itemType, int index)
    {
        var json = "{\"index\":" + BackendJson.Number(index) + "}";
        BackendHttp.StartOnOnlineCore(BackendHttp.Call(HttpMethod.Patch, StaticStrings.ApiBaseUrl + path, json, authorized: true, reply =>
        {
            if (reply.Success) Log.Info("Bought " + itemType + " added on server.");
            else Log.Error("Failed to add bought " + itemType + ": " + reply.Text);
        }), "Failed to add bought " + itemType);
    }

    /// <summary>
    /// Gives a new account cue 0 and no chat packs, in memory only; no request is sent.
    /// </summary>
    public static void SetInitNewAccountData()
    {
        Gm.ownedCues = "'0'";
        Gm.ownedChats = "";
        Log.Info("Local initial data set. Backend initialization handled during registration.");
    }

    public static void LoadSceneMenu() => BackendHttp.StartOnOnlineCore(MenuGate(), "Menu gate");

    private static IEnumerator MenuGate()
    {
        // asked at once: the room service is often ready before the player data comes back
        if (Gm.playfabManager is not IOnlineCoreStatus { isInMaster: true, isInLobby: true } core)
        {
            yield return new WaitForSeconds(GateInterval);
            LoadSceneMenu();
            yield break;
        }
        var load = ((Component)core).Runtime.Scenes.LoadSceneAsync(MenuScene);
        yield return load;
        if (load.Failed) yield break;
        var panel = ((Component)core).Runtime.FindObjectsOfType<Component>().OfType<IPlayerProfilePanel>().FirstOrDefault();
        panel?.RefreshPlayerUI();
    }
}
