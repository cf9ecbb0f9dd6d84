using EightBall.Realtime.Rooms;

namespace EightBall.Services.Rooms;

/// <summary>
/// The room service's state: who is connected, the rooms, their players and properties. The hub only
/// talks to this, so the state can move where every instance of the service sees it.
/// </summary>
public interface IRoomRegistry
{
    void Connect(string connectionId, string userId);

    /// <summary>Forgets the connection; when it was in a room, that room's side of the leave.</summary>
    RoomDeparture? Disconnect(string connectionId);

    /// <summary>Sets the nickname and the custom properties; the "UserId" property is the service's own.</summary>
    PlayerUpdate SetPlayer(string connectionId, string nickName, Dictionary<string, WireValue> properties);

    PlayerUpdate SetPlayerProperties(string connectionId, Dictionary<string, WireValue> properties);

    RoomEntry JoinRandom(string connectionId, Dictionary<string, WireValue> expected, int expectedMaxPlayers);

    RoomEntry Create(string connectionId, string? name, RoomOptions options);

    RoomEntry Join(string connectionId, string name);

    RoomDeparture? Leave(string connectionId, bool becomeInactive);

    RoomPropertiesUpdate? SetRoomProperties(string connectionId, Dictionary<string, WireValue> properties);

    /// <summary>The room and the stamped sender of an event raised by this connection; absent outside a room.</summary>
    EventSource? SourceOf(string connectionId);

    /// <summary>A rack was sent from this connection's room: with two players in it, they met at its table for one match.</summary>
    void NoteRack(string connectionId);

    RoomListEntry[] LobbyList();

    ServiceStats Stats();
}

/// <summary>A join or create: the answer for the caller, the player the others see enter, the lobby's new line.</summary>
public sealed record RoomEntry(JoinResult Result, PlayerInfo? Entered, RoomListEntry? Listing);

/// <summary>A player left a room: who, the new master when it changed, the lobby's new line.</summary>
public sealed record RoomDeparture(string RoomName, PlayerInfo Left, int? NewMasterActor, RoomListEntry? Listing);

/// <summary>A player's nickname or properties changed; the room is absent when the player is in none.</summary>
public sealed record PlayerUpdate(string? RoomName, int ActorNumber, Dictionary<string, WireValue> Properties);

public sealed record RoomPropertiesUpdate(string RoomName, Dictionary<string, WireValue> Properties, RoomListEntry? Listing);

public sealed record EventSource(string RoomName, int ActorNumber, string UserId);
