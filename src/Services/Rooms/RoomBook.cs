/*
 * Keeps two linked tables, connections by id and rooms by name, and answers each change with a
 * record of what happened that the caller can pass on. A connection enters through Connect; making
 * or joining a room then ends in TakeSeat and going away ends in Leave, and these two keep a
 * member's room and actor in step with the room's seats and master. Refusals come back as results,
 * while an unknown connection throws in the methods that go through MemberOf. ToSnapshot flattens
 * this object graph into rows and FromSnapshot links it up again, which lets RedisRoomRegistry
 * store the book between changes.
 */
using EightBall.Realtime;
using EightBall.Realtime.Rooms;

namespace EightBall.Services.Rooms;

/// <summary>
/// The rooms, their players and matches, and the rules that change them, with no lock of its own: a
/// registry keeps one book behind its lock, or loads it, changes it and stores it again. Random joins
/// take the oldest room that fits (the fullest first), so two players asking for the same table meet.
/// </summary>
public sealed class RoomBook
{
    /// <summary>
    /// The property key whose value Stamp overwrites with the member's own user id.
    /// </summary>
    public const string UserIdProperty = "UserId";

    /// <summary>
    /// Holds connected members only. One that disconnected after leaving an inactive seat is
    /// reachable through that seat alone, so ToSnapshot has to look in both places.
    /// </summary>
    private readonly Dictionary<string, Member> members = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Room> rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// The last order number given to a room. It is stored with the snapshot, so rooms made after a
    /// reload still sort behind the older ones.
    /// </summary>
    private long roomOrder;

    /// <summary>
    /// Room and Actor change together: both are set by TakeSeat, and Leave puts them back to null
    /// and 0.
    /// </summary>
    private sealed class Member(string connectionId, string userId, string instance)
    {
        public string ConnectionId { get; } = connectionId;
        public string UserId { get; } = userId;

        /// <summary>The service instance the connection is held by.</summary>
        public string Instance { get; } = instance;
        public string NickName { get; set; } = "";
        public Dictionary<string, WireValue> Properties { get; set; } = new(StringComparer.Ordinal);
        public Room? Room { get; set; }
        public int Actor { get; set; }
    }

    /// <summary>
    /// The seat has its own actor number because the member's goes back to 0 on leaving, while an
    /// inactive seat must still be known by its old number.
    /// </summary>
    private sealed class Seat(int actor, Member member)
    {
        public int Actor { get; } = actor;
        public Member Member { get; } = member;
        public bool Inactive { get; set; }
    }

    private sealed class Room(string name, RoomOptions options, long order)
    {
        public string Name { get; } = name;
        public long Order { get; } = order;
        public RoomOptions Options { get; } = options;
        public int MaxPlayers { get; } = options.MaxPlayers;
        public bool IsOpen { get; } = options.IsOpen;
        public bool IsVisible { get; } = options.IsVisible;
        /// <summary>
        /// A copy of the options' properties, so later changes to the room leave Options as the
        /// room was made.
        /// </summary>
        public Dictionary<string, WireValue> Properties { get; } = new(options.CustomProperties ?? [], StringComparer.Ordinal);
        public HashSet<string> LobbyKeys { get; } = new(options.LobbyProperties ?? [], StringComparer.Ordinal);
        /// <summary>
        /// Null lets anyone in; a list, even an empty one, admits only the user ids it holds.
        /// </summary>
        public HashSet<string>? Allowed { get; } = options.ExpectedUsers is { } users ? new(users, StringComparer.Ordinal) : null;
        public bool Admits(string userId) => Allowed is null || Allowed.Contains(userId);
        public List<Seat> Seats { get; } = [];
        /// <summary>
        /// Only ever counts up, so an actor number is not reused within a room: if actor 1 leaves a
        /// room of 1 and 2, the next player becomes 3.
        /// </summary>
        public int NextActor { get; set; } = 1;
        /// <summary>
        /// 0 until the first player is seated.
        /// </summary>
        public int MasterActor { get; set; }
        public RoomMatch? Match { get; set; }
        public IEnumerable<Seat> Active => Seats.Where(s => !s.Inactive);
        /// <summary>
        /// Inactive seats count too: with MaxPlayers 2, one active and one inactive seat fill the
        /// room. MaxPlayers 0 means no limit.
        /// </summary>
        public bool IsFull => MaxPlayers > 0 && Seats.Count >= MaxPlayers;
    }

    /// <summary>
    /// The member starts outside any room, with no nickname or properties. Methods that use
    /// MemberOf throw until this has been called for the connection.
    /// </summary>
    public void Connect(string connectionId, string userId, string instance = "") => members[connectionId] = new Member(connectionId, userId, instance);

    public RoomDeparture? Disconnect(string connectionId)
    {
        // Leaving comes first because Leave finds the member through the table; removed earlier,
        // the player would keep a seat in the room. After an inactive leave this returns null and
        // the inactive seat stays.
        var departure = Leave(connectionId, becomeInactive: false);
        members.Remove(connectionId);
        return departure;
    }

    /// <summary>The connections held by <paramref name="instance"/>.</summary>
    public IReadOnlySet<string> ConnectionsOn(string instance) =>
        members.Values.Where(m => m.Instance == instance).Select(m => m.ConnectionId).ToHashSet(StringComparer.Ordinal);

    /// <summary>The connections held by instances that are not in <paramref name="live"/>.</summary>
    public string[] ConnectionsNotOn(IReadOnlySet<string> live) =>
        members.Values.Where(m => !live.Contains(m.Instance)).Select(m => m.ConnectionId).ToArray();

    public PlayerUpdate SetPlayer(string connectionId, string nickName, Dictionary<string, WireValue> properties)
    {
        var m = MemberOf(connectionId);
        m.NickName = nickName;
        return MergePlayerProperties(m, properties);
    }

    public PlayerUpdate SetPlayerProperties(string connectionId, Dictionary<string, WireValue> properties)
    {
        return MergePlayerProperties(MemberOf(connectionId), properties);
    }

    /// <summary>
    /// Merges into a new dictionary and swaps it in only when the count is within the limit, so the
    /// stored properties take the whole change or none of it. Keys that are not named keep their
    /// values.
    /// </summary>
    private PlayerUpdate MergePlayerProperties(Member m, Dictionary<string, WireValue> properties)
    {
        var stamped = Stamp(m, properties);
        var merged = new Dictionary<string, WireValue>(m.Properties, StringComparer.Ordinal);
        foreach (var (k, v) in stamped) merged[k] = v;
        if (merged.Count <= RealtimeProtocol.MaxProperties) m.Properties = merged;
        // Outside a room the name is null and the actor 0, which tells the caller there is no room
        // to notify.
        return new PlayerUpdate(m.Room?.Name, m.Actor, stamped);
    }

    /// <summary>Whatever user id the client wrote into its properties, the others see the one its session proved.</summary>
    private static Dictionary<string, WireValue> Stamp(Member m, Dictionary<string, WireValue> properties)
    {
        // Works on a copy, so the caller's dictionary stays as it was. The user id is replaced
        // only where the client sent that key; it is not added otherwise.
        var copy = new Dictionary<string, WireValue>(properties, StringComparer.Ordinal);
        if (copy.ContainsKey(UserIdProperty)) copy[UserIdProperty] = WireValue.Of(m.UserId);
        return copy;
    }

    public RoomEntry JoinRandom(string connectionId, Dictionary<string, WireValue> expected, int expectedMaxPlayers)
    {
        var m = MemberOf(connectionId);
        if (m.Room is not null) return Refused(JoinResult.InvalidOperation, "Already in a room");
        // Finding no room is an ordinary answer here: the client is expected to make one next,
        // which is where WaitingTwinOf comes in.
        var room = RandomRoomFor(m, expected, expectedMaxPlayers);
        return room is null ? Refused(JoinResult.NoRandomMatchFound, "No match found") : TakeSeat(m, room, created: false);
    }

    /// <summary>The oldest listed, open room with a free seat and someone in it whose properties hold every expected value.</summary>
    private Room? RandomRoomFor(Member m, Dictionary<string, WireValue> expected, int expectedMaxPlayers) =>
        rooms.Values
            .Where(r => r.IsVisible && r.IsOpen && !r.IsFull && r.Active.Any() && r.Admits(m.UserId))
            .Where(r => expectedMaxPlayers <= 0 || r.MaxPlayers == expectedMaxPlayers)
            .Where(r => expected.All(e => r.Properties.TryGetValue(e.Key, out var v) && SameValue(v, e.Value)))
            .OrderBy(r => r.Order)
            .FirstOrDefault();

    /// <summary>
    /// A room without a name, listed, open and for anyone is what a player makes after a random join
    /// found nothing. Two players who asked at the same moment both found nothing; the second one's
    /// new room would leave each alone in its own, so it is seated in the first one's room instead,
    /// as its random join would have been a moment later.
    /// </summary>
    private Room? WaitingTwinOf(Member m, string? name, RoomOptions options) =>
        string.IsNullOrEmpty(name) && options is { IsVisible: true, IsOpen: true, ExpectedUsers: null, MaxPlayers: > 0, CustomProperties.Count: > 0 }
            ? RandomRoomFor(m, options.CustomProperties ?? [], options.MaxPlayers)
            : null;

    public RoomEntry Create(string connectionId, string? name, RoomOptions options)
    {
        var m = MemberOf(connectionId);
        if (m.Room is not null) return Refused(JoinResult.InvalidOperation, "Already in a room");
        // 0 is allowed and means a room without a seat limit.
        if (options.MaxPlayers is < 0 or > 255) return Refused(JoinResult.InvalidOperation, "MaxPlayers must be 0 to 255");
        if ((options.CustomProperties?.Count ?? 0) > RealtimeProtocol.MaxProperties) return Refused(JoinResult.InvalidOperation, "Too many properties");
        // Must run before a name is generated, since only a request without a name can have a
        // twin. The entry then says created: false, so the caller can tell it was seated in
        // another player's room.
        if (WaitingTwinOf(m, name, options) is { } twin) return TakeSeat(m, twin, created: false);
        // A generated name has 32 hex digits, half of the 64 that PrivateRoomPolicy reserves for a
        // pair, so it cannot be taken for a private room.
        var roomName = string.IsNullOrEmpty(name) ? Guid.NewGuid().ToString("N") : name;
        if (roomName.Length > 128) return Refused(JoinResult.InvalidOperation, "Room name too long");
        if (rooms.ContainsKey(roomName)) return Refused(JoinResult.GameIdAlreadyExists, "A game with the specified id already exist.");
        // The number is used up even if the next check refuses the room. Gaps do no harm, as
        // orders are only compared.
        var room = new Room(roomName, options, ++roomOrder);
        // Someone who limits the room to certain users has to be on that list too. The room enters
        // the table only after this, so a refusal leaves no empty room behind.
        if (!room.Admits(m.UserId)) return Refused(JoinResult.InvalidOperation, "Not one of the room's players");
        rooms[roomName] = room;
        return TakeSeat(m, room, created: true);
    }

    /// <summary>
    /// Visibility is not checked, so a hidden room can be entered by anyone who knows its name and
    /// is admitted. A closed room answers GameClosed even when it is also full.
    /// </summary>
    public RoomEntry Join(string connectionId, string name)
    {
        var m = MemberOf(connectionId);
        if (m.Room is not null) return Refused(JoinResult.InvalidOperation, "Already in a room");
        if (!rooms.TryGetValue(name ?? "", out var room)) return Refused(JoinResult.GameDoesNotExist, "Game does not exist");
        if (!room.IsOpen || !room.Admits(m.UserId)) return Refused(JoinResult.GameClosed, "Game closed");
        if (room.IsFull) return Refused(JoinResult.GameFull, "Game full");
        return TakeSeat(m, room, created: false);
    }

    /// <summary>
    /// Callers have already checked that the member is in no room and that this room admits it and
    /// has a free seat; nothing is checked again here.
    /// </summary>
    private RoomEntry TakeSeat(Member m, Room room, bool created)
    {
        var seat = new Seat(room.NextActor++, m);
        room.Seats.Add(seat);
        // The first player finds MasterActor 0 and becomes master. Later ones do so only if the
        // current master has no active seat left.
        if (room.MasterActor == 0 || room.Seats.All(s => s.Actor != room.MasterActor || s.Inactive)) room.MasterActor = seat.Actor;
        m.Room = room;
        m.Actor = seat.Actor;
        // Built after the seat is added, so the newcomer sees itself in the player list, along
        // with any inactive seats. Properties are copied, so later changes to the room do not
        // alter a state already handed out.
        var state = new RoomState(room.Name, room.MaxPlayers, room.IsOpen, room.IsVisible, Copy(room.Properties), room.MasterActor,
            room.Seats.Select(Info).ToArray(), seat.Actor);
        return new RoomEntry(new JoinResult(true, 0, null, state, created), Info(seat), Listing(room));
    }

    /// <summary>
    /// Returns null when the connection is unknown or in no room, so a repeated call does nothing.
    /// </summary>
    public RoomDeparture? Leave(string connectionId, bool becomeInactive)
    {
        if (!members.TryGetValue(connectionId, out var m) || m.Room is not { } room) return null;
        var seat = room.Seats.First(s => s.Member == m);
        // An inactive seat keeps its actor number and still counts towards a full room, but no
        // longer keeps the room alive.
        if (becomeInactive) seat.Inactive = true;
        else room.Seats.Remove(seat);
        // From here on the actor number has to be read from the seat, as the member's own is
        // cleared.
        m.Room = null;
        m.Actor = 0;

        int? newMaster = null;
        // With nobody active the room goes, together with its inactive seats and its match. Its
        // name is free again, and the listing is marked as removed so lobbies can drop it.
        if (!room.Active.Any())
        {
            rooms.Remove(room.Name);
            return new RoomDeparture(room.Name, Info(seat), null, Listing(room, removed: true));
        }
        if (room.MasterActor == seat.Actor)
        {
            // The longest-seated active player takes over: if master 1 leaves actors 1, 2 and 4,
            // the new master is 2.
            room.MasterActor = room.Active.Min(s => s.Actor);
            newMaster = room.MasterActor;
        }
        return new RoomDeparture(room.Name, Info(seat), newMaster, Listing(room));
    }

    /// <summary>
    /// Null means nothing changed and there is nothing to report: no room, or too many properties.
    /// A player who is not the master gets an empty update with the reason instead.
    /// </summary>
    public RoomPropertiesUpdate? SetRoomProperties(string connectionId, Dictionary<string, WireValue> properties)
    {
        if (!members.TryGetValue(connectionId, out var m) || m.Room is not { } room) return null;
        if (m.Actor != room.MasterActor) return new RoomPropertiesUpdate(room.Name, [], null, "only the room's master sets its properties");
        string? refused = null;
        if (properties.TryGetValue(Realtime.MatchTables.TablePropertyKey, out var table))
        {
            // The table is the room's for good: its fee is what a meeting there costs.
            properties = new Dictionary<string, WireValue>(properties, StringComparer.Ordinal);
            // Removed from the copy, so the other properties still go through. Sending the table
            // the room already has is dropped quietly; a different one, or one for a room made
            // without a table, sets the refusal text.
            properties.Remove(Realtime.MatchTables.TablePropertyKey);
            if (!room.Properties.TryGetValue(Realtime.MatchTables.TablePropertyKey, out var fixedTable) || !SameValue(fixedTable, table))
                refused = "the table is fixed when the room is made";
        }
        // A trial merge, used only to count: overwriting an existing key adds nothing to the
        // total. The room itself is touched after the limit is checked, so an oversized change
        // leaves it whole.
        var merged = new Dictionary<string, WireValue>(room.Properties, StringComparer.Ordinal);
        foreach (var (k, v) in properties) merged[k] = v;
        if (merged.Count > RealtimeProtocol.MaxProperties) return null;
        foreach (var (k, v) in properties) room.Properties[k] = v;
        // The lobby needs a new entry only when a property it shows was among those sent.
        var listed = properties.Keys.Any(room.LobbyKeys.Contains);
        return new RoomPropertiesUpdate(room.Name, Copy(properties), listed ? Listing(room) : null, refused);
    }

    /// <summary>
    /// Gives one connection the same answer as Sources gives for all those in rooms.
    /// </summary>
    public EventSource? SourceOf(string connectionId) =>
        members.TryGetValue(connectionId, out var m) && m.Room is { } room ? new EventSource(room.Name, m.Actor, m.UserId) : null;

    /// <summary>The event source of every connection in a room.</summary>
    public Dictionary<string, EventSource> Sources() =>
        members.Values.Where(m => m.Room is not null).ToDictionary(m => m.ConnectionId, m => new EventSource(m.Room!.Name, m.Actor, m.UserId), StringComparer.Ordinal);

    public MatchView? MatchOf(string connectionId)
    {
        if (!members.TryGetValue(connectionId, out var m) || m.Room is not { } room) return null;
        // The master comes first, then the others by actor number: actors 1, 2 and 3 with master 2
        // give 2, 1, 3. Inactive seats are left out.
        var seated = room.Active.OrderBy(s => s.Actor == room.MasterActor ? 0 : 1).ThenBy(s => s.Actor)
            .Select(s => new SeatedPlayer(s.Member.UserId, s.Member.ConnectionId)).ToArray();
        room.Properties.TryGetValue(Realtime.MatchTables.TablePropertyKey, out var table);
        return new MatchView(room.Name, m.UserId, m.Actor == room.MasterActor, seated, table, room.Match);
    }

    public void SetMatch(string roomName, RoomMatch? match)
    {
        // A room that has closed in the meantime is ignored rather than treated as an error. A
        // null match clears the one in play.
        if (rooms.TryGetValue(roomName, out var room)) room.Match = match;
    }

    /// <summary>
    /// MeetingSweeper hands these ids to CloseStaleAsync as the meetings that still have a room.
    /// </summary>
    public IReadOnlyCollection<long> MeetingsInPlay() => rooms.Values.Where(r => r.Match is not null).Select(r => r.Match!.MeetingId).ToHashSet();

    /// <summary>
    /// Full and closed rooms are listed too. Filtering on visibility first is what keeps Listing
    /// from returning null here.
    /// </summary>
    public RoomListEntry[] LobbyList() => rooms.Values.Where(r => r.IsVisible).OrderBy(r => r.Order).Select(r => Listing(r)!).ToArray();

    public ServiceStats Stats() => new(members.Count, rooms.Count);

    /// <summary>The book as plain rows, for a registry that stores it elsewhere.</summary>
    public RoomBookSnapshot ToSnapshot()
    {
        // A seat left inactive keeps its player's line even after that connection is gone.
        var everyone = members.Values.Concat(rooms.Values.SelectMany(r => r.Seats).Select(s => s.Member)).Distinct().ToArray();
        // Members are told apart as objects, so one connection id can give two rows: the connected
        // member and an older one still held by an inactive seat. Connected is true only for the
        // object the table holds.
        return new RoomBookSnapshot(roomOrder,
            everyone.Select(m => new RoomBookSnapshot.MemberRow(m.ConnectionId, m.UserId, m.Instance, m.NickName, m.Properties, m.Room?.Name, m.Actor,
                members.TryGetValue(m.ConnectionId, out var listed) && listed == m)).ToArray(),
            rooms.Values.Select(r => new RoomBookSnapshot.RoomRow(r.Name, r.Order, r.Options, r.Properties,
                r.Seats.Select(s => new RoomBookSnapshot.SeatRow(s.Actor, s.Member.ConnectionId, s.Inactive)).ToArray(),
                r.NextActor, r.MasterActor, r.Match)).ToArray());
    }

    /// <summary>The book those rows describe.</summary>
    public static RoomBook FromSnapshot(RoomBookSnapshot snapshot)
    {
        // Rebuilds in the order the links need: rooms first, then members that point to rooms,
        // then seats that point to both.
        var book = new RoomBook { roomOrder = snapshot.RoomOrder };
        foreach (var row in snapshot.Rooms)
        {
            var room = new Room(row.Name, row.Options, row.Order) { NextActor = row.NextActor, MasterActor = row.MasterActor, Match = row.Match };
            // The constructor filled these from the options the room was made with; the row holds
            // the current values, which replace them.
            room.Properties.Clear();
            foreach (var (k, v) in row.Properties) room.Properties[k] = v;
            book.rooms[row.Name] = room;
        }
        // Seats name their connection; a connection seen twice (in the book and in an old seat) is one member only when it is the same line.
        var byConnection = new Dictionary<string, Member>(StringComparer.Ordinal);
        var stale = new Dictionary<string, Member>(StringComparer.Ordinal);
        foreach (var row in snapshot.Members)
        {
            var m = new Member(row.ConnectionId, row.UserId, row.Instance) { NickName = row.NickName, Properties = new(row.Properties, StringComparer.Ordinal), Actor = row.Actor };
            if (row.RoomName is { } name && book.rooms.TryGetValue(name, out var room)) m.Room = room;
            if (row.Connected) book.members[row.ConnectionId] = byConnection[row.ConnectionId] = m;
            else stale[row.ConnectionId] = m;
        }
        foreach (var row in snapshot.Rooms)
        {
            var room = book.rooms[row.Name];
            foreach (var seat in row.Seats)
            {
                // A live member fits when it sits in this very room under this actor number.
                // Otherwise the seat is an inactive one: its player is a disconnected row if there
                // is one, or else the live member, which has left this seat but is still
                // connected. With neither, the exception makes RedisRoomRegistry start with an
                // empty book.
                var member = byConnection.TryGetValue(seat.ConnectionId, out var live) && live.Room == room && live.Actor == seat.Actor ? live
                    : stale.TryGetValue(seat.ConnectionId, out var gone) ? gone
                    : live ?? throw new InvalidDataException("A seat names a connection the rows do not hold");
                room.Seats.Add(new Seat(seat.Actor, member) { Inactive = seat.Inactive });
            }
        }
        return book;
    }

    /// <summary>
    /// For calls that make no sense before Connect. Leave, SetRoomProperties and MatchOf look the
    /// member up themselves and return null instead.
    /// </summary>
    private Member MemberOf(string connectionId) =>
        members.TryGetValue(connectionId, out var m) ? m : throw new InvalidOperationException("Unknown connection");

    private static RoomEntry Refused(int code, string message) => new(JoinResult.Fail(code, message), null, null);

    private static PlayerInfo Info(Seat s) => new(s.Actor, s.Member.UserId, s.Member.NickName, Copy(s.Member.Properties), s.Inactive);

    /// <summary>
    /// Null for a hidden room, which keeps it out of lobby updates. The player count covers active
    /// seats only, so a room can be full while showing fewer players than MaxPlayers.
    /// </summary>
    private static RoomListEntry? Listing(Room room, bool removed = false)
    {
        if (!room.IsVisible) return null;
        var listed = room.Properties.Where(p => room.LobbyKeys.Contains(p.Key)).ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
        return new RoomListEntry(room.Name, room.Active.Count(), room.MaxPlayers, room.IsOpen, room.IsVisible, removed, listed);
    }

    private static Dictionary<string, WireValue> Copy(Dictionary<string, WireValue> d) => new(d, StringComparer.Ordinal);

    /// <summary>
    /// Values of different kinds are never equal. Missing floats count the same as an empty array;
    /// otherwise length, order and values must match.
    /// </summary>
    private static bool SameValue(WireValue a, WireValue b) =>
        a.Kind == b.Kind && a.Int == b.Int && a.Bool == b.Bool && a.Text == b.Text &&
        (a.Floats ?? []).AsSpan().SequenceEqual(b.Floats ?? []);
}

/// <summary>A <see cref="RoomBook"/> as plain rows (its players, rooms and seats), as a shared store keeps it.</summary>
public sealed record RoomBookSnapshot(long RoomOrder, RoomBookSnapshot.MemberRow[] Members, RoomBookSnapshot.RoomRow[] Rooms)
{
    /// <summary>A connection; <see cref="Connected"/> is false for one that is gone but still has an inactive seat.</summary>
    public sealed record MemberRow(string ConnectionId, string UserId, string Instance, string NickName, Dictionary<string, WireValue> Properties,
        string? RoomName, int Actor, bool Connected);

    /// <summary>
    /// Options are those the room was made with, and Properties are the current ones; FromSnapshot
    /// needs both.
    /// </summary>
    public sealed record RoomRow(string Name, long Order, RoomOptions Options, Dictionary<string, WireValue> Properties, SeatRow[] Seats,
        int NextActor, int MasterActor, RoomMatch? Match);

    /// <summary>
    /// Carries its own actor number, which FromSnapshot compares with the live member's to tell a
    /// seat in use from one left behind.
    /// </summary>
    public sealed record SeatRow(int Actor, string ConnectionId, bool Inactive);
}
