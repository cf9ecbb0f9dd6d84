/*
 * Answers each registry call by taking one lock and making a single call into the shared RoomBook,
 * so a call is one indivisible step and calls from different connections run one after another.
 * The lock covers no more than that step. MatchReferee reads a match with MatchOf, may await the
 * database, and then writes a changed copy with SetMatch, so it relies on the hub's room gate to
 * keep other events of the room out in between.
 */
using EightBall.Realtime.Rooms;

namespace EightBall.Services.Rooms;

/// <summary>The room state of one service instance: one book behind one lock, gone with the process.</summary>
public sealed class InMemoryRoomRegistry : IRoomRegistry
{
    private readonly object gate = new();
    private readonly RoomBook book = new();

    /// <summary>
    /// With false, MatchReferee.OnLeavingAsync returns at once during shutdown: no walk-over is
    /// decided and no leaving time is noted, and the next start's sweep finds those meetings
    /// without a room.
    /// </summary>
    public bool OutlivesInstance => false;

    public IReadOnlySet<string> ConnectionsHere()
    {
        lock (gate) return book.ConnectionsOn("");
    }

    public void Connect(string connectionId, string userId)
    {
        lock (gate) book.Connect(connectionId, userId);
    }

    public RoomDeparture? Disconnect(string connectionId)
    {
        lock (gate) return book.Disconnect(connectionId);
    }

    public PlayerUpdate SetPlayer(string connectionId, string nickName, Dictionary<string, WireValue> properties)
    {
        lock (gate) return book.SetPlayer(connectionId, nickName, properties);
    }

    public PlayerUpdate SetPlayerProperties(string connectionId, Dictionary<string, WireValue> properties)
    {
        lock (gate) return book.SetPlayerProperties(connectionId, properties);
    }

    public RoomEntry JoinRandom(string connectionId, Dictionary<string, WireValue> expected, int expectedMaxPlayers)
    {
        lock (gate) return book.JoinRandom(connectionId, expected, expectedMaxPlayers);
    }

    public RoomEntry Create(string connectionId, string? name, RoomOptions options)
    {
        lock (gate) return book.Create(connectionId, name, options);
    }

    public RoomEntry Join(string connectionId, string name)
    {
        lock (gate) return book.Join(connectionId, name);
    }

    public RoomDeparture? Leave(string connectionId, bool becomeInactive)
    {
        lock (gate) return book.Leave(connectionId, becomeInactive);
    }

    public RoomPropertiesUpdate? SetRoomProperties(string connectionId, Dictionary<string, WireValue> properties)
    {
        lock (gate) return book.SetRoomProperties(connectionId, properties);
    }

    public ValueTask<EventSource?> SourceOfAsync(string connectionId)
    {
        // The book is read under the lock and the answer comes back in an already completed
        // ValueTask, so awaiting it does not suspend the caller.
        lock (gate) return ValueTask.FromResult(book.SourceOf(connectionId));
    }

    public MatchView? MatchOf(string connectionId)
    {
        lock (gate) return book.MatchOf(connectionId);
    }

    public void SetMatch(string roomName, RoomMatch? match)
    {
        lock (gate) book.SetMatch(roomName, match);
    }

    public IReadOnlyCollection<long> MeetingsInPlay()
    {
        lock (gate) return book.MeetingsInPlay();
    }

    public RoomListEntry[] LobbyList()
    {
        lock (gate) return book.LobbyList();
    }

    public ServiceStats Stats()
    {
        lock (gate) return book.Stats();
    }
}
