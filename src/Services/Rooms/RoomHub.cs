using EightBall.Realtime;
using EightBall.Realtime.Rooms;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.SignalR;

namespace EightBall.Services.Rooms;

/// <summary>
/// The room service: master server, lobby, rooms, properties and raised events. Every connection is
/// a checked session; the user id others see and the sender of every event come from it, never from
/// what the client says. Events are relayed in the order one sender raised them and kept nowhere.
/// Answers to operations come back as messages on the caller's own stream, in their place among the
/// room's other notices.
/// </summary>
[Authorize]
public sealed class RoomHub(IRoomRegistry registry, RoomGate gate, MatchReferee referee, ILogger<RoomHub> log, HubRateLimits limits) : Hub
{
    public const string LobbyGroup = "lobby";

    public static string GroupOf(string roomName) => "room:" + roomName;

    public override async Task OnConnectedAsync()
    {
        if (string.IsNullOrEmpty(Context.UserIdentifier))
        {
            log.LogWarning("Room connection {Connection} has no user id; closed.", Context.ConnectionId);
            Context.Abort();
            return;
        }
        using (await gate.EnterAsync()) registry.Connect(Context.ConnectionId, Context.UserIdentifier);
        await BroadcastStats();
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        limits.RoomEvents.Forget(Context.ConnectionId, Context.UserIdentifier);
        limits.MalformedLines.Forget(Context.ConnectionId, Context.UserIdentifier);
        using (await gate.EnterAsync())
        {
            await referee.OnLeavingAsync(Context.ConnectionId);
            var departure = registry.Disconnect(Context.ConnectionId);
            if (departure is not null) await Announce(departure);
        }
        await BroadcastStats();
    }

    public async Task SetPlayer(string nickName, Dictionary<string, WireValue>? properties)
    {
        if (!WellFormed(properties, out var props) || (nickName?.Length ?? 0) > RealtimeProtocol.MaxText) return;
        if (!string.IsNullOrEmpty(nickName) && !Backend.VisibleText.HasVisible(nickName))
        {
            // The others would see a blank name: the player goes without one, its properties still count.
            if (limits.MalformedLines.TryTake(Context.ConnectionId, Context.UserIdentifier))
                log.LogWarning("Nickname from {User} refused: it has no visible character.", Context.UserIdentifier);
            nickName = "";
        }
        using (await gate.EnterAsync()) await AnnouncePlayer(registry.SetPlayer(Context.ConnectionId, nickName ?? "", props));
    }

    public async Task SetPlayerProperties(Dictionary<string, WireValue>? properties)
    {
        if (!WellFormed(properties, out var props)) return;
        using (await gate.EnterAsync()) await AnnouncePlayer(registry.SetPlayerProperties(Context.ConnectionId, props));
    }

    public async Task JoinLobby()
    {
        using (await gate.EnterAsync())
        {
            await Clients.Caller.SendAsync(RealtimeProtocol.OnLobbyJoined, registry.LobbyList());
            await Groups.AddToGroupAsync(Context.ConnectionId, LobbyGroup);
        }
    }

    public Task LeaveLobby() => Groups.RemoveFromGroupAsync(Context.ConnectionId, LobbyGroup);

    public async Task JoinRandomRoom(Dictionary<string, WireValue>? expected, int expectedMaxPlayers)
    {
        if (!WellFormed(expected, out var props))
        {
            await Refuse("Malformed properties");
            return;
        }
        using (await gate.EnterAsync()) await Enter(registry.JoinRandom(Context.ConnectionId, props, expectedMaxPlayers));
    }

    public async Task CreateRoom(string? name, RoomOptions? options)
    {
        if (options is null || !WellFormed(options.CustomProperties, out _) || options.ExpectedUsers is { Length: > 8 })
        {
            await Refuse("Malformed room options");
            return;
        }
        if (!PrivateRoomPolicy.Admits(name, Context.UserIdentifier))
        {
            await RefuseReserved(name);
            return;
        }
        using (await gate.EnterAsync()) await Enter(registry.Create(Context.ConnectionId, name, options));
    }

    public async Task JoinRoom(string name)
    {
        if (!PrivateRoomPolicy.Admits(name, Context.UserIdentifier))
        {
            await RefuseReserved(name);
            return;
        }
        using (await gate.EnterAsync()) await Enter(registry.Join(Context.ConnectionId, name ?? ""));
    }

    public async Task LeaveRoom(bool becomeInactive)
    {
        using (await gate.EnterAsync())
        {
            await referee.OnLeavingAsync(Context.ConnectionId);
            var departure = registry.Leave(Context.ConnectionId, becomeInactive);
            if (departure is not null)
            {
                await Groups.RemoveFromGroupAsync(Context.ConnectionId, GroupOf(departure.RoomName));
                await Announce(departure);
            }
            await Clients.Caller.SendAsync(RealtimeProtocol.OnLeft);
        }
        await BroadcastStats();
    }

    public async Task SetRoomProperties(Dictionary<string, WireValue>? properties)
    {
        if (!WellFormed(properties, out var props)) return;
        using (await gate.EnterAsync())
        {
            var update = registry.SetRoomProperties(Context.ConnectionId, props);
            if (update is null) return;
            if (update.Refused is not null)
                log.LogWarning("Room properties from {User} in room {Room} refused: {Reason}.", Context.UserIdentifier, update.RoomName, update.Refused);
            if (update.Properties.Count == 0) return;
            await Clients.Group(GroupOf(update.RoomName)).SendAsync(RealtimeProtocol.OnRoomProperties, update.Properties);
            if (update.Listing is not null) await Clients.Group(LobbyGroup).SendAsync(RealtimeProtocol.OnRoomList, new[] { update.Listing });
        }
    }

    /// <summary>
    /// Relays an event to the others in the room (or to all of it); outside a room, or malformed, it is
    /// dropped. The events a match is judged by wait for the referee, in the room gate's order.
    /// </summary>
    public async Task RaiseEvent(byte code, WireValue? content, bool toAll)
    {
        if (!limits.RoomEvents.TryTake(Context.ConnectionId, Context.UserIdentifier)) return;
        if (content is not null && !content.IsWellFormed(out var reason))
        {
            if (limits.MalformedLines.TryTake(Context.ConnectionId, Context.UserIdentifier)) log.LogWarning("Event {Code} from {User} dropped: {Reason}.", code, Context.UserIdentifier, reason);
            return;
        }
        var source = await registry.SourceOfAsync(Context.ConnectionId);
        if (source is null) return;
        if (!MatchEvidence.IsWatched(code))
        {
            await Relay(source, code, content, toAll);
            return;
        }
        using (await gate.EnterAsync())
        {
            var verdict = await referee.OnEventAsync(Context.ConnectionId, code, content);
            if (verdict.Relay) await Relay(source, code, content, toAll);
            foreach (var connection in verdict.Remove) await TakeOut(connection);
        }
    }

    private Task Relay(EventSource source, byte code, WireValue? content, bool toAll)
    {
        var message = new RoomEventMessage(code, content, source.ActorNumber, source.UserId);
        var group = GroupOf(source.RoomName);
        var to = toAll ? Clients.Group(group) : Clients.OthersInGroup(group);
        return to.SendAsync(RealtimeProtocol.OnEvent, message);
    }

    /// <summary>
    /// A player the room cannot keep (its match could not start) leaves it, told so by a leave it did
    /// not ask for. The others in the room are taken out alike, so no leave is announced among them.
    /// </summary>
    private async Task TakeOut(string connectionId)
    {
        var departure = registry.Leave(connectionId, becomeInactive: false);
        if (departure is null) return;
        await Groups.RemoveFromGroupAsync(connectionId, GroupOf(departure.RoomName));
        if (departure.Listing is not null) await Clients.Group(LobbyGroup).SendAsync(RealtimeProtocol.OnRoomList, new[] { departure.Listing });
        await Clients.Client(connectionId).SendAsync(RealtimeProtocol.OnLeft);
        log.LogInformation("{User} was taken out of room {Room}.", departure.Left.UserId, departure.RoomName);
    }

    private Task RefuseReserved(string? name)
    {
        if (limits.MalformedLines.TryTake(Context.ConnectionId, Context.UserIdentifier))
            log.LogWarning("Room {Room} refused to {User}: the name is reserved for two other players.", name, Context.UserIdentifier);
        return Clients.Caller.SendAsync(RealtimeProtocol.OnJoined, JoinResult.Fail(JoinResult.GameClosed, "This private room is reserved for two other players"));
    }

    private Task Refuse(string message) =>
        Clients.Caller.SendAsync(RealtimeProtocol.OnJoined, JoinResult.Fail(JoinResult.InvalidOperation, message));

    /// <summary>The caller hears its own join first, then the room hears of the newcomer, then the caller joins the room's stream.</summary>
    private async Task Enter(RoomEntry entry)
    {
        await Clients.Caller.SendAsync(RealtimeProtocol.OnJoined, entry.Result);
        var room = entry.Result.Room;
        if (!entry.Result.Ok || room is null) return;
        var group = GroupOf(room.Name);
        // Shared rooms deliver a group's messages through Redis, after the caller may have joined the
        // group: the caller is left out by name, not by the moment it joins.
        await Clients.GroupExcept(group, Context.ConnectionId).SendAsync(RealtimeProtocol.OnPlayerEntered, entry.Entered);
        await Groups.AddToGroupAsync(Context.ConnectionId, group);
        await Groups.RemoveFromGroupAsync(Context.ConnectionId, LobbyGroup);
        if (entry.Listing is not null) await Clients.Group(LobbyGroup).SendAsync(RealtimeProtocol.OnRoomList, new[] { entry.Listing });
        if (entry.Result.Created) await BroadcastStats();
    }

    private Task Announce(RoomDeparture departure) => AnnounceAsync(Clients, departure);

    /// <summary>Tells a room a player left (and who is master now), and the lobby the room's new line.</summary>
    public static async Task AnnounceAsync(IHubClients<IClientProxy> clients, RoomDeparture departure)
    {
        var group = GroupOf(departure.RoomName);
        await clients.Group(group).SendAsync(RealtimeProtocol.OnPlayerLeft, departure.Left);
        if (departure.NewMasterActor is { } master) await clients.Group(group).SendAsync(RealtimeProtocol.OnMasterSwitched, master);
        if (departure.Listing is not null) await clients.Group(LobbyGroup).SendAsync(RealtimeProtocol.OnRoomList, new[] { departure.Listing });
    }

    private async Task AnnouncePlayer(PlayerUpdate update)
    {
        if (update.RoomName is null || update.Properties.Count == 0) return;
        await Clients.Group(GroupOf(update.RoomName)).SendAsync(RealtimeProtocol.OnPlayerProperties, update.ActorNumber, update.Properties);
    }

    private Task BroadcastStats() => BroadcastStatsAsync(Clients, registry);

    public static Task BroadcastStatsAsync(IHubClients<IClientProxy> clients, IRoomRegistry registry) => clients.All.SendAsync(RealtimeProtocol.OnStats, registry.Stats());

    private bool WellFormed(Dictionary<string, WireValue>? properties, out Dictionary<string, WireValue> checkedProperties)
    {
        checkedProperties = properties ?? [];
        if (checkedProperties.Count > RealtimeProtocol.MaxProperties)
        {
            if (limits.MalformedLines.TryTake(Context.ConnectionId, Context.UserIdentifier)) log.LogWarning("Properties from {User} refused: {Count} keys.", Context.UserIdentifier, checkedProperties.Count);
            return false;
        }
        foreach (var (key, value) in checkedProperties)
        {
            var reason = "";
            if (key is null || key.Length > 64 || value is null || !value.IsWellFormed(out reason))
            {
                if (limits.MalformedLines.TryTake(Context.ConnectionId, Context.UserIdentifier)) log.LogWarning("Properties from {User} refused: {Key} {Reason}.", Context.UserIdentifier, key, reason);
                return false;
            }
        }
        return true;
    }
}
