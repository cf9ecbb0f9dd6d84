using System.Collections.Concurrent;
using System.Net;
using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR.Client;

namespace EightBall.Realtime.Rooms;

/// <summary>
/// The multiplayer client: master server, lobby, rooms, properties and raised events on the room
/// service. Operations are called on the game's main thread and sent in the order they were called;
/// everything the service says is queued and handed to the callback targets only in
/// <see cref="DispatchIncoming"/>, which the game calls once per frame on its main thread. State read
/// by the game (room, players, counts) changes only there too.
/// </summary>
public sealed class RoomClient : IAsyncDisposable
{
    private readonly RoomClientSettings settings;
    private readonly Func<string?> tokenProvider;
    private readonly Action<string> log;
    private readonly ConcurrentQueue<Action> incoming = new();
    private readonly List<IRoomCallbacks> targets = [];
    private HubConnection? connection;
    private Channel<Func<HubConnection, Task>>? outgoing;
    private int generation;
    private bool disconnectRequested;
    private Task? reconnectTask;
    private CancellationTokenSource? reconnectCancel;
    private bool leaving;

    public RoomClient(RoomClientSettings settings, Func<string?> tokenProvider, Action<string>? log = null)
    {
        this.settings = settings;
        this.tokenProvider = tokenProvider;
        this.log = log ?? (_ => { });
    }

    public ClientState State { get; private set; } = ClientState.Disconnected;
    public bool IsConnected => State is ClientState.ConnectedToMaster or ClientState.Joined;
    public bool IsConnectedAndReady => IsConnected && !pendingOperation;
    public bool InLobby { get; private set; }
    public bool InRoom => CurrentRoom is not null;

    /// <summary>Whether the last leave was this client's own; false when the service took it out of the room.</summary>
    public bool LastLeaveAsked { get; private set; } = true;
    public Room? CurrentRoom { get; private set; }
    public string NickName { get; set; } = "";

    /// <summary>The user id this client names when it connects; the service trusts only the session token.</summary>
    public string? AuthUserId { get; set; }

    /// <summary>How long the connection is kept while the application is in the background (the desktop does not suspend).</summary>
    public int KeepAliveInBackground { get; set; } = 60;

    public Dictionary<string, WireValue> LocalProperties { get; } = new(StringComparer.Ordinal);
    public int CountOfPlayers { get; private set; }

    /// <summary>Deliveries this client's events are owed: one per receiver in the room when each was raised.</summary>
    public int DeliveriesOwed { get; private set; }

    /// <summary>Events that reached this client from the service, counted as they arrive (before the pump).</summary>
    public int EventsArrived => Volatile.Read(ref eventsArrived);

    private int eventsArrived;
    public int CountOfRooms { get; private set; }
    public DisconnectCause LastCause { get; private set; }

    /// <summary>While false, what the service sends waits in the queue (a scene is loading); set true to let it through.</summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    /// <summary>A reconnect is under way; a second one is not started beside it.</summary>
    public bool IsReconnecting => reconnectTask is { IsCompleted: false };

    private bool pendingOperation;

    public void AddCallbackTarget(IRoomCallbacks target)
    {
        if (!targets.Contains(target)) targets.Add(target);
    }

    public void RemoveCallbackTarget(IRoomCallbacks target) => targets.Remove(target);

    // ---- connection ----

    public bool ConnectUsingSettings()
    {
        if (State != ClientState.Disconnected || IsReconnecting) return false;
        disconnectRequested = false;
        State = ClientState.Connecting;
        _ = ConnectOnceAsync(++generation);
        return true;
    }

    /// <summary>
    /// Starts the one reconnect task: each attempt waits a little longer than the last, up to a cap.
    /// Returns false when a reconnect or a connection is already under way.
    /// </summary>
    public bool Reconnect()
    {
        if (State != ClientState.Disconnected || IsReconnecting) return false;
        disconnectRequested = false;
        State = ClientState.Connecting;
        reconnectCancel = new CancellationTokenSource();
        var token = reconnectCancel.Token;
        reconnectTask = Task.Run(() => ReconnectLoopAsync(token));
        return true;
    }

    private async Task ReconnectLoopAsync(CancellationToken token)
    {
        for (var attempt = 0; !token.IsCancellationRequested; attempt++)
        {
            try { await settings.Delay(ReconnectBackoff.Delay(attempt), token); }
            catch (OperationCanceledException) { return; }
            var gen = Interlocked.Increment(ref generation);
            var outcome = await TryStartAsync(gen, token);
            if (outcome == DisconnectCause.None || token.IsCancellationRequested) return;
            if (outcome == DisconnectCause.InvalidAuthentication)
            {
                Enqueue(gen, () => Closed(outcome));
                return;
            }
            log($"Reconnect attempt {attempt + 1} failed ({outcome}).");
        }
    }

    /// <summary>Disconnects on request: the callback carries <see cref="DisconnectCause.DisconnectByClientLogic"/>.</summary>
    public void Disconnect()
    {
        disconnectRequested = true;
        reconnectCancel?.Cancel();
        var conn = connection;
        if (conn is null || State == ClientState.Disconnected)
        {
            if (State != ClientState.Disconnected)
            {
                var gen = Interlocked.Increment(ref generation);
                Enqueue(gen, () => Closed(DisconnectCause.DisconnectByClientLogic));
            }
            return;
        }
        State = ClientState.Disconnecting;
        _ = Task.Run(async () =>
        {
            try { await conn.StopAsync(); }
            catch (Exception e) { log("Stopping the room connection failed: " + e.Message); }
        });
    }

    private async Task ConnectOnceAsync(int gen)
    {
        var cause = await TryStartAsync(gen, CancellationToken.None);
        if (cause != DisconnectCause.None) Enqueue(gen, () => Closed(cause));
    }

    /// <summary>One connection attempt; on success the connected notice is queued, otherwise the cause is returned.</summary>
    private async Task<DisconnectCause> TryStartAsync(int gen, CancellationToken token)
    {
        var conn = Build(gen);
        try
        {
            await conn.StartAsync(token);
        }
        catch (Exception e)
        {
            await conn.DisposeAsync();
            var cause = e is HttpRequestException { StatusCode: HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden }
                ? DisconnectCause.InvalidAuthentication : DisconnectCause.ExceptionOnConnect;
            log("Connecting to the room service failed: " + e.Message);
            return cause;
        }
        if (gen != Volatile.Read(ref generation))
        {
            // Disconnected or superseded while this attempt was on its way.
            await conn.DisposeAsync();
            return DisconnectCause.DisconnectByClientLogic;
        }
        var channel = Channel.CreateUnbounded<Func<HubConnection, Task>>(new UnboundedChannelOptions { SingleReader = true });
        _ = SendLoopAsync(conn, channel.Reader);
        Enqueue(gen, () =>
        {
            connection = conn;
            outgoing = channel;
            State = ClientState.ConnectedToMaster;
            LastCause = DisconnectCause.None;
            SendPlayer();
            Notify(t => t.OnConnectedToMaster());
        });
        return DisconnectCause.None;
    }

    private HubConnection Build(int gen)
    {
        var url = new Uri(settings.ServiceUrl, RealtimeProtocol.RoomHubPath);
        var conn = new HubConnectionBuilder()
            .WithUrl(url, o => o.AccessTokenProvider = () => Task.FromResult(tokenProvider()))
            .Build();
        conn.ServerTimeout = settings.ServerTimeout;
        conn.KeepAliveInterval = settings.KeepAliveInterval;

        conn.On<JoinResult>(RealtimeProtocol.OnJoined, r => Enqueue(gen, () => Joined(r)));
        conn.On(RealtimeProtocol.OnLeft, () => Enqueue(gen, Left));
        conn.On<RoomListEntry[]>(RealtimeProtocol.OnLobbyJoined, list => Enqueue(gen, () => LobbyJoined(list)));
        conn.On<RoomListEntry[]>(RealtimeProtocol.OnRoomList, list => Enqueue(gen, () => { if (InLobby) Notify(t => t.OnRoomListUpdate(list)); }));
        conn.On<PlayerInfo>(RealtimeProtocol.OnPlayerEntered, p => Enqueue(gen, () => PlayerEntered(p)));
        conn.On<PlayerInfo>(RealtimeProtocol.OnPlayerLeft, p => Enqueue(gen, () => PlayerLeft(p)));
        conn.On<int>(RealtimeProtocol.OnMasterSwitched, a => Enqueue(gen, () => MasterSwitched(a)));
        conn.On<Dictionary<string, WireValue>>(RealtimeProtocol.OnRoomProperties, d => Enqueue(gen, () => RoomProperties(d)));
        conn.On<int, Dictionary<string, WireValue>>(RealtimeProtocol.OnPlayerProperties, (a, d) => Enqueue(gen, () => PlayerProperties(a, d)));
        conn.On<RoomEventMessage>(RealtimeProtocol.OnEvent, m =>
        {
            Interlocked.Increment(ref eventsArrived);
            Enqueue(gen, () => Event(m));
        });
        conn.On<ServiceStats>(RealtimeProtocol.OnStats, s => Enqueue(gen, () => { CountOfPlayers = s.PlayersOnline; CountOfRooms = s.Rooms; }));
        conn.Closed += e =>
        {
            var cause = disconnectRequested ? DisconnectCause.DisconnectByClientLogic
                : e is null ? DisconnectCause.DisconnectByServerLogic
                : e is TimeoutException || e.Message.Contains("timeout", StringComparison.OrdinalIgnoreCase) ? DisconnectCause.ServerTimeout
                : DisconnectCause.Exception;
            Enqueue(gen, () => Closed(cause));
            return Task.CompletedTask;
        };
        return conn;
    }

    private async Task SendLoopAsync(HubConnection conn, ChannelReader<Func<HubConnection, Task>> reader)
    {
        await foreach (var send in reader.ReadAllAsync())
        {
            try { await send(conn); }
            catch (Exception e) { log("Sending to the room service failed: " + e.Message); }
        }
    }

    private void Closed(DisconnectCause cause)
    {
        outgoing?.Writer.TryComplete();
        outgoing = null;
        var conn = connection;
        connection = null;
        if (conn is not null) _ = conn.DisposeAsync().AsTask();
        State = ClientState.Disconnected;
        InLobby = false;
        CurrentRoom = null;
        pendingOperation = false;
        leaving = false;
        LastCause = cause;
        Notify(t => t.OnDisconnected(cause));
    }

    // ---- operations (main thread) ----

    private bool Send(string what, Func<HubConnection, Task> send)
    {
        if (outgoing is null || !IsConnected)
        {
            log(what + " not sent: not connected to the room service.");
            return false;
        }
        return outgoing.Writer.TryWrite(send);
    }

    private void SendPlayer() =>
        Send("Player", c => c.SendAsync(RealtimeProtocol.SetPlayer, NickName, new Dictionary<string, WireValue>(LocalProperties)));

    public bool JoinLobby() => Send("JoinLobby", c => c.SendAsync(RealtimeProtocol.JoinLobby));

    public bool JoinRandomRoom(Dictionary<string, WireValue> expected, int expectedMaxPlayers) =>
        StartRoomOperation("JoinRandomRoom", c => c.SendAsync(RealtimeProtocol.JoinRandomRoom, expected, expectedMaxPlayers), RoomOperation.Random);

    /// <summary>A room with no name is named by the service.</summary>
    public bool CreateRoom(string? name, RoomOptions options) =>
        StartRoomOperation("CreateRoom", c => c.SendAsync(RealtimeProtocol.CreateRoom, name, options), RoomOperation.Create);

    public bool JoinRoom(string name) =>
        StartRoomOperation("JoinRoom", c => c.SendAsync(RealtimeProtocol.JoinRoom, name), RoomOperation.Named);

    private readonly Queue<RoomOperation> roomOperations = new();

    private enum RoomOperation { Random, Create, Named }

    private bool StartRoomOperation(string what, Func<HubConnection, Task> send, RoomOperation kind)
    {
        if (InRoom)
        {
            log(what + " not sent: already in a room.");
            return false;
        }
        if (!Send(what, send)) return false;
        roomOperations.Enqueue(kind);
        pendingOperation = true;
        return true;
    }

    /// <summary>Leaves the room; as an inactive player the seat is kept and the others see the player leave.</summary>
    public bool LeaveRoom(bool becomeInactive = false)
    {
        if (!InRoom) return false;
        leaving = true;
        return Send("LeaveRoom", c => c.SendAsync(RealtimeProtocol.LeaveRoom, becomeInactive));
    }

    public bool SetLocalPlayerProperties(Dictionary<string, WireValue> properties)
    {
        foreach (var (k, v) in properties) LocalProperties[k] = v;
        if (CurrentRoom?.LocalPlayer is { } me)
            foreach (var (k, v) in properties) me.CustomProperties[k] = v;
        if (!IsConnected) return true;
        var copy = new Dictionary<string, WireValue>(properties);
        return Send("SetPlayerProperties", c => c.SendAsync(RealtimeProtocol.SetPlayerProperties, copy));
    }

    /// <summary>Sends the nickname and the properties again (after a login changed them).</summary>
    public void UpdatePlayer()
    {
        if (IsConnected) SendPlayer();
    }

    public bool SetRoomProperties(Dictionary<string, WireValue> properties)
    {
        if (!InRoom) return false;
        var copy = new Dictionary<string, WireValue>(properties);
        return Send("SetRoomProperties", c => c.SendAsync(RealtimeProtocol.SetRoomProperties, copy));
    }

    /// <summary>Raises an event in the room: reliable, in order, kept by no one. Outside a room nothing is sent.</summary>
    public bool RaiseEvent(byte code, WireValue? content, ReceiverGroup receivers = ReceiverGroup.Others)
    {
        if (!InRoom || leaving) return false;
        if (!Send("Event", c => c.SendAsync(RealtimeProtocol.RaiseEvent, code, content, receivers == ReceiverGroup.All))) return false;
        DeliveriesOwed += receivers == ReceiverGroup.All ? CurrentRoom!.PlayerCount : CurrentRoom!.PlayerCount - 1;
        return true;
    }

    /// <summary>Outgoing messages leave as soon as they are queued; this only tells whether any wait.</summary>
    public bool SendOutgoingCommands() => outgoing is not null;

    // ---- incoming (main thread) ----

    /// <summary>Hands everything the service said since the last call to the callback targets; call once per frame on the main thread.</summary>
    public int DispatchIncoming()
    {
        var count = 0;
        while (IsMessageQueueRunning && incoming.TryDequeue(out var action))
        {
            count++;
            try { action(); }
            catch (Exception e) { log("A room callback failed: " + e); }
        }
        return count;
    }

    private void Enqueue(int gen, Action action) =>
        incoming.Enqueue(() =>
        {
            if (gen == Volatile.Read(ref generation)) action();
        });

    private void Joined(JoinResult result)
    {
        var kind = roomOperations.Count > 0 ? roomOperations.Dequeue() : RoomOperation.Named;
        pendingOperation = roomOperations.Count > 0;
        if (!result.Ok || result.Room is null)
        {
            var message = result.Message ?? "";
            switch (kind)
            {
                case RoomOperation.Random: Notify(t => t.OnJoinRandomFailed(result.ErrorCode, message)); break;
                case RoomOperation.Create: Notify(t => t.OnCreateRoomFailed(result.ErrorCode, message)); break;
                default: Notify(t => t.OnJoinRoomFailed(result.ErrorCode, message)); break;
            }
            return;
        }
        CurrentRoom = new Room(result.Room);
        InLobby = false;
        State = ClientState.Joined;
        if (result.Created) Notify(t => t.OnCreatedRoom());
        Notify(t => t.OnJoinedRoom());
    }

    private void Left()
    {
        if (CurrentRoom is null && !leaving) return;
        LastLeaveAsked = leaving;
        CurrentRoom = null;
        leaving = false;
        State = ClientState.ConnectedToMaster;
        Notify(t => t.OnLeftRoom());
        Notify(t => t.OnConnectedToMaster());
    }

    private void LobbyJoined(RoomListEntry[] list)
    {
        if (InRoom) return;
        InLobby = true;
        Notify(t => t.OnJoinedLobby());
        Notify(t => t.OnRoomListUpdate(list));
    }

    private void PlayerEntered(PlayerInfo info)
    {
        if (CurrentRoom is not { } room || leaving || info is null) return;
        var player = RoomPlayer.From(info, room.LocalActor);
        room.Players[player.ActorNumber] = player;
        Notify(t => t.OnPlayerEnteredRoom(player));
    }

    private void PlayerLeft(PlayerInfo info)
    {
        if (CurrentRoom is not { } room || leaving || info is null) return;
        if (!room.Players.TryGetValue(info.ActorNumber, out var player)) player = RoomPlayer.From(info, room.LocalActor);
        if (info.IsInactive) player.IsInactive = true;
        else room.Players.Remove(info.ActorNumber);
        Notify(t => t.OnPlayerLeftRoom(player));
    }

    private void MasterSwitched(int actor)
    {
        if (CurrentRoom is not { } room || leaving) return;
        room.MasterClientId = actor;
        if (room.MasterClient is { } master) Notify(t => t.OnMasterClientSwitched(master));
    }

    private void RoomProperties(Dictionary<string, WireValue> changed)
    {
        if (CurrentRoom is not { } room || leaving || changed is null) return;
        foreach (var (k, v) in changed) room.CustomProperties[k] = v;
        Notify(t => t.OnRoomPropertiesUpdate(changed));
    }

    private void PlayerProperties(int actor, Dictionary<string, WireValue> changed)
    {
        if (CurrentRoom is not { } room || leaving || changed is null) return;
        if (!room.Players.TryGetValue(actor, out var player)) return;
        foreach (var (k, v) in changed) player.CustomProperties[k] = v;
        Notify(t => t.OnPlayerPropertiesUpdate(player, changed));
    }

    /// <summary>Events reach the targets only while this client is in a room and not leaving it.</summary>
    private void Event(RoomEventMessage message)
    {
        if (CurrentRoom is null || leaving || message is null) return;
        Notify(t => t.OnEvent(message));
    }

    private void Notify(Action<IRoomCallbacks> call)
    {
        foreach (var target in targets.ToArray())
        {
            try { call(target); }
            catch (Exception e) { log($"Room callback of {target.GetType().Name} failed: {e}"); }
        }
    }

    public async ValueTask DisposeAsync()
    {
        disconnectRequested = true;
        reconnectCancel?.Cancel();
        outgoing?.Writer.TryComplete();
        if (connection is { } conn) await conn.DisposeAsync();
        connection = null;
    }
}

/// <summary>Where the room client stands with the service.</summary>
public enum ClientState
{
    Disconnected,
    Connecting,
    ConnectedToMaster,
    Joined,
    Disconnecting,
}
