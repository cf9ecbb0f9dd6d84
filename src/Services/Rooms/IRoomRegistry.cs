using EightBall.Realtime.Rooms;

namespace EightBall.Services.Rooms;

/// <summary>
/// The room service's state: who is connected, the rooms, their players and properties. The hub only
/// talks to this, so the state can move where every instance of the service sees it.
/// </summary>
public interface IRoomRegistry
{
    /// <summary>
    /// Whether the rooms outlive this instance (other instances share them): then a player whose
    /// connection ends with this instance has left its room like any other.
    /// </summary>
    bool OutlivesInstance { get; }

    /// <summary>The connections this instance holds.</summary>
    IReadOnlySet<string> ConnectionsHere();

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

    /// <summary>
    /// The room and the stamped sender of an event raised by this connection; absent outside a room.
    /// Asked on every relayed event, so it never holds a thread while the state is read elsewhere.
    /// </summary>
    ValueTask<EventSource?> SourceOfAsync(string connectionId);

    /// <summary>The match side of this connection's room, with who sends and who sits there; absent outside a room.</summary>
    MatchView? MatchOf(string connectionId);

    /// <summary>Stores the match side of a room; a room that is gone keeps nothing.</summary>
    void SetMatch(string roomName, RoomMatch? match);

    /// <summary>The meetings whose rooms are still there.</summary>
    IReadOnlyCollection<long> MeetingsInPlay();

    RoomListEntry[] LobbyList();

    ServiceStats Stats();
}

/// <summary>A join or create: the answer for the caller, the player the others see enter, the lobby's new line.</summary>
public sealed record RoomEntry(JoinResult Result, PlayerInfo? Entered, RoomListEntry? Listing);

/// <summary>A player left a room: who, the new master when it changed, the lobby's new line.</summary>
public sealed record RoomDeparture(string RoomName, PlayerInfo Left, int? NewMasterActor, RoomListEntry? Listing);

/// <summary>A player's nickname or properties changed; the room is absent when the player is in none.</summary>
public sealed record PlayerUpdate(string? RoomName, int ActorNumber, Dictionary<string, WireValue> Properties);

/// <summary>Properties a member changed, or (with <see cref="Refused"/>) why none or only some of them were.</summary>
public sealed record RoomPropertiesUpdate(string RoomName, Dictionary<string, WireValue> Properties, RoomListEntry? Listing, string? Refused = null);

/// <summary>A seated player of a room: the user and its connection.</summary>
public sealed record SeatedPlayer(string UserId, string ConnectionId);

/// <summary>
/// A room as the match referee reads it: the sender of an event, whether it is the master, the
/// players seated (active ones, the master first), the table property and the match in play.
/// </summary>
public sealed record MatchView(string RoomName, string SenderId, bool SenderIsMaster, SeatedPlayer[] Seated, WireValue? Table, RoomMatch? Match);

/// <summary>
/// The match of a room as far as the room service follows it: its meeting and players (A the master,
/// who breaks), whose turn it is, the result once vouched, the last shot's shooter and whether its
/// final state came (with the 8-ball out of play), and a rematch asked by one player and agreed by the other.
/// </summary>
public sealed record RoomMatch(long MeetingId, string PlayerA, string PlayerB, bool Decided = false, string? Shooter = null,
    bool FinalStateSeen = false, bool EightOff = false, string? RematchAskedBy = null, bool RematchAgreed = false, string? TurnOf = null)
{
    /// <summary>The player whose turn it is: the breaker until a turn is handed over.</summary>
    public string Turn => TurnOf ?? PlayerA;

    public bool IsPlayer(string userId) => userId == PlayerA || userId == PlayerB;

    public string OtherThan(string userId) => userId == PlayerA ? PlayerB : PlayerA;
}

public sealed record EventSource(string RoomName, int ActorNumber, string UserId);
