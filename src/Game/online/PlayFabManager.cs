using System.Collections;
using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;
using EightBall.Game.Backend;
using EightBall.Game.Core;
using EightBall.Game.Scenes;
using EightBall.Game.Table;
using EightBall.Realtime.Rooms;

namespace EightBall.Game.Online;

/// <summary>
/// The online core: the connection to the room service, the lobby, the random two-player rooms of
/// the tables and the identity the other player sees. Kept across scene loads. This file holds the
/// connection, lobby and rooms; the match start and the events are in PlayFabManager.Handshake.cs.
/// </summary>
public sealed partial class PlayFabManager : Component, IRoomCallbacks, IOnlineCoreStatus, IRoomOccupancy
{
    public const string ObjectName = "---------PlayFabManager--------";

    /// <summary>The room service has one lobby, where every table's rooms are listed.</summary>
    public const string LobbyName = "Default";
    public const string TABLE_PROP_KEY = Realtime.MatchTables.TablePropertyKey;
    /// <summary>
    /// True while a room waits for its second player and false once one has entered; the random
    /// join asks for true.
    /// </summary>
    public const string AVAILABLE_PROP_KEY = "isAvailable";
    /// <summary>
    /// Both clients must use the same key: one publishes its id under it and the other looks it up
    /// on meeting.
    /// </summary>
    public const string UserIdKey = "UserId";
    public const string NameKey = "name";
    public const string DefaultOpponentName = "Guest453678";
    public const float ReconnectPoll = 0.5f;
    public const int KeepAliveInBackgroundSeconds = 60;

    /// <summary>
    /// Set by creating a room and cleared on leaving it, whereas the game manager's flag of the
    /// same name is also recomputed from the room's master client on joining.
    /// </summary>
    public bool roomOwner;
    public bool isInMaster { get; set; }
    public bool isInLobby { get; set; }
    /// <summary>
    /// A load held back from activation. It stays set until StartGameScene releases it, so a
    /// non-null value means the table scene is already on its way.
    /// </summary>
    public SceneLoad? preloadedGameScene;
    public Sprite? defaultSpite;
    public GameObject? backButtonMatchPlayers;
    /// <summary>
    /// Built up from successive updates, since one update may name only some rooms; names compare
    /// by exact characters.
    /// </summary>
    public Dictionary<string, RoomListEntry> cachedRoomList = new(StringComparer.Ordinal);

    /// <summary>The opponent is known (the matchmaking screen's "found player" mark until that screen exists).</summary>
    public bool foundPlayer;

    /// <summary>The backend session; without one the service refuses the connection, so none is made.</summary>
    public OnlineSession? Session { get; set; }

    /// <summary>
    /// Assigned in Awake, so nothing may touch it earlier.
    /// </summary>
    public RoomClient Client { get; private set; } = null!;

    /// <summary>The table's outgoing events while in a room.</summary>
    public RoomEventSender? Sender { get; private set; }

    /// <summary>
    /// True from the first step of ReconnectAndJoinRoom until its waiting ends, however it ends.
    /// </summary>
    private bool reconnectJoinRunning;

    private static GameManager Gm => GameManager.Instance;

    protected override void Awake()
    {
        Runtime.Scenes.DontDestroyOnLoad(GameObject);
        var settings = new RoomClientSettings(new Uri(GameSettings.Current.ApiBaseUrl));
        Client = new RoomClient(settings, () => Session?.Token, Log.Warning);
        // after a logout the pump of the first core still runs: it must feed this core's client, not the discarded one
        if (Runtime.FindSystem<RoomClientPump>() is { } pump) pump.Client = Client;
        else Runtime.AddSystem(new RoomClientPump(Client));
        var time = Runtime.Time;
        Invitations.Now = () => time.RealtimeSinceStartup;
    }

    protected override void OnEnable() => Client.AddCallbackTarget(this);

    protected override void OnDisable() => Client.RemoveCallbackTarget(this);

    protected override void OnDestroy()
    {
        Client.RemoveCallbackTarget(this);
        // Clears the shared sender only if it is still this object's, so one installed by another
        // instance is left alone.
        if (ReferenceEquals(TableEvents.Sender, Sender)) TableEvents.Sender = null;
        // Disposal is started but not awaited, because this method cannot wait for it.
        _ = Client.DisposeAsync().AsTask();
        if (chatClient is not null) _ = chatClient.DisposeAsync().AsTask();
    }

    protected override void Start()
    {
        Client.KeepAliveInBackground = KeepAliveInBackgroundSeconds;
        Gm.playfabManager = this;
        // The service takes only proven sessions: before a login there is nothing to connect with.
        if (Session is not null) Client.ConnectUsingSettings();
    }

    // ---- master server, lobby, room list ----

    public void OnConnectedToMaster()
    {
        Log.Info("Connected to Master");
        isInMaster = true;
        // Published before the lobby is joined, so the id is already on the player when a room is
        // entered and the other side looks for it.
        UpdatePhotonLocalUserProperties();
        Client.JoinLobby();
    }

    public void OnJoinedLobby()
    {
        Log.Info("Joined Lobby succesfully");
        isInLobby = true;
        // The lobby can also be joined after a reconnect in another scene, where there is no menu
        // to refresh.
        if (Runtime.Scenes.ActiveScene?.Name == MenuSceneBuilder.SceneName) Runtime.FindObjectOfType<Menus.Settings>()?.DisplayLobbyInfo();
    }

    public void OnRoomListUpdate(IReadOnlyList<RoomListEntry> rooms)
    {
        foreach (var room in rooms)
        {
            // A removed room is dropped by name; otherwise the entry is added or replaces the
            // older one of that name.
            if (room.Removed) cachedRoomList.Remove(room.Name);
            else cachedRoomList[room.Name] = room;
        }
        Log.Debug("--- Room List Update ---");
        foreach (var room in cachedRoomList.Values)
            Log.Debug($"Room: {room.Name} | Players: {room.PlayerCount}/{room.MaxPlayers}");
    }

    public void UpdatePhotonLocalUserProperties()
    {
        // With no user id nothing is published, and a player joining this one's room falls back to
        // the default opponent.
        if (string.IsNullOrEmpty(Session?.UserId)) return;
        Client.SetLocalPlayerProperties(new()
        {
            [UserIdKey] = WireValue.Of(Session.UserId),
            [NameKey] = WireValue.Of(Gm.nameMy ?? ""),
        });
    }

    /// <summary>After a login: the session's identity, the nickname and the connection (no token is fetched here).</summary>
    public void GetPhotonToken()
    {
        Client.AuthUserId = Session?.UserId;
        Client.NickName = NickNameFor(Gm.nameMy, Session?.DisplayName, Session?.UserId);
        // With a connection already up no connect callback follows, so the new identity is sent
        // here and the two flags are copied from the client's state.
        if (Client.IsConnected)
        {
            UpdatePhotonLocalUserProperties();
            Client.UpdatePlayer();
            isInMaster = Client.IsConnectedAndReady;
            isInLobby = Client.InLobby;
        }
        else Client.ConnectUsingSettings();
    }

    /// <summary>
    /// An empty nameMy counts as missing, while displayName gives way only when null: ("", null,
    /// "u7") gives "u7", and three nulls give empty text.
    /// </summary>
    public static string NickNameFor(string? nameMy, string? displayName, string? userId) =>
        !string.IsNullOrEmpty(nameMy) ? nameMy : displayName ?? userId ?? "";

    // ---- random match ----

    public void JoinRoomAndStartGame()
    {
        NewRoomRequest();
        if (!Client.IsConnectedAndReady)
        {
            Log.Error("Not connected and ready for operations");
            // One reconnect-and-join at a time: a second request joins the running one.
            if (!reconnectJoinRunning) searchWait = StartCoroutine(ReconnectAndJoinRoom());
            return;
        }
        if (Client.InRoom)
        {
            // the room of a search cancelled a moment ago is on its way out
            if (searchWait is null) searchWait = StartCoroutine(JoinAfterLeave());
            return;
        }
        if (Client.JoinRandomRoom(TableProperties(), 2)) randomJoinAsked = true;
    }

    /// <summary>
    /// Used both as the search filter and as a new room's properties, so a room created for table 3
    /// is what the next player searching for table 3 asks for.
    /// </summary>
    private Dictionary<string, WireValue> TableProperties() => new()
    {
        [TABLE_PROP_KEY] = WireValue.Of(Gm.tableNumber),
        [AVAILABLE_PROP_KEY] = WireValue.Of(true),
    };

    public IEnumerator ReconnectAndJoinRoom()
    {
        reconnectJoinRunning = true;
        try
        {
            if (Client.State == ClientState.Disconnected) Client.Reconnect();
            while (!Client.IsConnectedAndReady) yield return new WaitForSeconds(ReconnectPoll);
            Log.Info("Reconnected to Master.");
            if (!Client.InLobby) Client.JoinLobby();
            while (!Client.InLobby) yield return new WaitForSeconds(ReconnectPoll);
            Log.Info("Now inside lobby. Attempting to join/create room...");
        }
        finally { reconnectJoinRunning = false; }
        searchWait = null;
        JoinRoomAndStartGame();
    }

    public void OnJoinRandomFailed(int code, string message)
    {
        if (leaveOnJoin)
        {
            // the search was cancelled while its join was on its way: no room is made for it
            leaveOnJoin = false;
            randomJoinAsked = false;
            Log.Info("Failed to join a random room for a cancelled search; no room is created.");
            return;
        }
        Log.Warning("Failed to join a random room: " + message + ". Creating a new room...");
        CreateRoom();
    }

    public void CreateRoom()
    {
        var options = new RoomOptions(2, IsVisible: true, IsOpen: true, TableProperties(), [TABLE_PROP_KEY, AVAILABLE_PROP_KEY]);
        if (Client.CreateRoom(null, options)) randomJoinAsked = true;
        Log.Info("Created a new room with properties: tbl = " + Gm.tableNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void OnCreateRoomFailed(int code, string message) => Log.Error("Failed to create a room: " + message);

    public void OnCreatedRoom()
    {
        // its joined-room callback follows and leaves it
        if (leaveOnJoin) return;
        roomOwner = true;
        Gm.roomOwner = true;
        Log.Info("OnCreatedRoom");
        PreloadGameScene();
    }

    public void OnJoinedRoom()
    {
        if (LeftForCancelledSearch()) return;
        var gm = Gm;
        var room = Client.CurrentRoom!;
        Log.Info("OnJoinedRoom");
        Log.Info("Successfully joined room!");
        Sender = new RoomEventSender(Client);
        TableEvents.Sender = Sender;
        gm.offlineMode = false;
        PreloadGameScene();
        gm.roomOwner = room.MasterClientId == room.LocalActor;
        Log.Info(gm.roomOwner ? "You are the room owner (master client)." : "You joined an existing room. The room owner (master client) is: " + room.MasterClient?.NickName);
        Log.Info("Owner room: " + (roomOwner ? "True" : "False"));
        gm.avatarOpponent = null;
        if (roomOwner) return;
        var other = room.Others.FirstOrDefault();
        if (other is null)
        {
            Log.Info("No other players found");
            return;
        }
        if (other.CustomProperties.TryGetValue(UserIdKey, out var id) && id.Kind == WireKind.Text) TakeOpponent(other, id.Text!);
        else
        {
            Log.Info("User ID not found in custom properties.");
            SetDefaultOpponent();
        }
    }

    public void OnPlayerEnteredRoom(RoomPlayer player)
    {
        Screen?.HideLongTimeMessage();
        // Takes the full room out of the random search, which asks for rooms still marked
        // available.
        Client.SetRoomProperties(new() { [AVAILABLE_PROP_KEY] = WireValue.Of(false) });
        Log.Info("New player joined");
        (Gm.backButtonMatchPlayers ?? backButtonMatchPlayers)?.SetActive(false);
        if (player.CustomProperties.TryGetValue(UserIdKey, out var id) && id.Kind == WireKind.Text)
        {
            Log.Info("Retrieved User ID: " + id.Text);
            TakeOpponent(player, id.Text!);
        }
        else Log.Info("No User ID found in custom properties.");
    }

    /// <summary>The opponent's id is the one the service stamped on the player, whatever its properties claim.</summary>
    private void TakeOpponent(RoomPlayer player, string claimedId)
    {
        var gm = Gm;
        // A mismatch is only logged: the claimed id is used for this comparison and goes no
        // further.
        if (claimedId != player.UserId) Log.Warning("The opponent's user id property differs from its session; the session's id is used.");
        gm.opponentUserID = player.UserId;
        gm.nameOpponent = player.NickName;
        gm.avatarOpponent = defaultSpite;
        foundPlayer = true;
        if (Screen is { } screen) screen.foundPlayer = true;
        (Gm.backButtonMatchPlayers ?? backButtonMatchPlayers)?.SetActive(false);
    }

    /// <summary>
    /// Gives a joiner a named opponent when the other player published no usable id, so matchmaking
    /// can go on. It also clears a rejection mark on the screen.
    /// </summary>
    public void SetDefaultOpponent()
    {
        Gm.nameOpponent = DefaultOpponentName;
        foundPlayer = true;
        if (Screen is { } screen)
        {
            screen.foundPlayer = true;
            screen.playerRejected = false;
        }
    }

    /// <summary>What a player taken out of the room before its match started reads at the table.</summary>
    public const string MatchNotStartedText = "The match could not start: a player cannot pay the table's fee";

    /// <summary>How long that text stays before the menu comes back.</summary>
    public const float MatchNotStartedSeconds = 3f;

    public void OnLeftRoom()
    {
        Log.Info("OnLeftRoom called");
        if (!Client.LastLeaveAsked) OnTakenOutOfRoom();
        roomOwner = false;
        Gm.roomOwner = false;
        Gm.ResetAllData();
        foundPlayer = false;
        if (ReferenceEquals(TableEvents.Sender, Sender)) TableEvents.Sender = null;
        Sender = null;
    }

    /// <summary>
    /// The room service took this player out of the room: its rack was refused (a fee could not be
    /// paid), so the match never started. The versus screen closes as when the opponent is gone; at
    /// the table the reason shows a moment, then the menu comes back.
    /// </summary>
    private void OnTakenOutOfRoom()
    {
        var gm = Gm;
        Log.Warning("The room service took this player out of the room: the match did not start.");
        imReady = false;
        opponentReady = false;
        if (gm.MatchPlayersCanvas is { ActiveInHierarchy: true } && Screen is { } screen)
        {
            screen.PlayerDisconnected();
            return;
        }
        if (gm.cueController is not { IsAlive: true } cue) return;
        cue.HideAllControllers();
        gm.stopTimer = true;
        gm.gameControllerScript?.showMessage(MatchNotStartedText);
        StartCoroutine(BackToMenuAfterMessage());
    }

    private IEnumerator BackToMenuAfterMessage()
    {
        yield return new WaitForSeconds(MatchNotStartedSeconds);
        Runtime.Scenes.LoadScene(Match.WinnerControllerScript.MenuSceneName);
    }

    /// <summary>A disconnect this client asked for stays; any other is followed by the client's one reconnect, which waits a growing, capped delay.</summary>
    public void OnDisconnected(DisconnectCause cause)
    {
        Log.Warning($"Disconnected from Photon with reason: {cause}");
        var wasInRoom = Sender is not null;
        if (ReferenceEquals(TableEvents.Sender, Sender)) TableEvents.Sender = null;
        Sender = null;
        NoteConnectionLost(cause, wasInRoom);
        if (cause == DisconnectCause.DisconnectByClientLogic) return;
        if (cause == DisconnectCause.InvalidAuthentication)
        {
            Log.Error("The room service refused the session; no reconnect until the next login.");
            return;
        }
        Client.Reconnect();
    }

    public void DisconnecteFromPhoton() => Client.Disconnect();

    /// <summary>Destroys the online core at once (its connection and pending tasks end with it).</summary>
    public void Destroy()
    {
        if (IsAlive) GameObject.Destroy();
    }

    /// <summary>
    /// Tears the account's online side down and brings the first scene back: the online core, the
    /// login-screen manager and the no-connection dialog go at once, the player's match state and
    /// balance are cleared, and the next login builds them again. Preferences are kept.
    /// </summary>
    public void SwitchUser()
    {
        var runtime = Runtime;
        var gm = Gm;
        Destroy();
        FacebookManager.Current?.Destroy();
        if (gm.connectionLost is ConnectionLostController { IsAlive: true } connection) connection.Destroy();
        gm.avatarMy = null;
        gm.logged = false;
        gm.ResetAllData();
        gm.coinsCount = 0;
        runtime.Scenes.LoadScene(LoginSceneBuilder.SceneName);
    }

    public void PreloadGameScene()
    {
        // A second load of the same scene would leave the first one held with nothing to release
        // it.
        if (preloadedGameScene is not null) return;
        var load = Runtime.Scenes.LoadSceneAsync(GameSceneBuilder.SceneName);
        // Lets the scene load behind the matchmaking screen without replacing it; StartGameScene
        // allows the activation when both players are ready.
        load.AllowSceneActivation = false;
        preloadedGameScene = load;
    }

    /// <summary>Loads a scene while holding what the service sends until the scene has loaded.</summary>
    public SceneLoad LoadLevel(string scene)
    {
        // Stopped before the load begins, so events that arrive meanwhile are held until the new
        // scene's objects can receive them.
        Client.IsMessageQueueRunning = false;
        var load = Runtime.Scenes.LoadSceneAsync(scene);
        // A load that has already finished or failed may not raise Completed any more, so the
        // queue is reopened at once instead of staying stopped.
        if (load.IsDone || load.Failed) Client.IsMessageQueueRunning = true;
        else load.Completed += _ => Client.IsMessageQueueRunning = true;
        return load;
    }
}
