using System.Text.Json;
using EightBall.Realtime.Rooms;
using EightBall.Services.Shared;
using StackExchange.Redis;

namespace EightBall.Services.Rooms;

/// <summary>
/// The room state every instance of the service shares, in Redis: the book of rooms as one stored
/// value with a version, and beside it each seated connection's event source, the only thing read on
/// every relayed event (awaited, so a full room service never runs out of threads waiting on it). A change loads the book (this instance's copy when the version is still its
/// own), applies the same rules as one instance does, and stores it in one script that refuses a
/// book changed meanwhile; then the change is tried again on the newer book. The room gate orders
/// changes across instances, so the retry is a safety net rather than the rule.
/// </summary>
public sealed class RedisRoomRegistry : IRoomRegistry
{
    private const int Attempts = 20;

    // KEYS: version, book. ARGV: the version held. Returns the version, and the book when it is not the one held.
    private const string LoadScript = """
        local v = redis.call('GET', KEYS[1]) or '0'
        if v == ARGV[1] then return { v } end
        return { v, redis.call('GET', KEYS[2]) or '' }
        """;

    // KEYS: version, book, sources. ARGV: the version the change was made on, the book, then pairs of
    // connection and source ('' to forget it). Returns 0 when the book changed meanwhile.
    private const string SaveScript = """
        local v = redis.call('GET', KEYS[1]) or '0'
        if v ~= ARGV[1] then return 0 end
        redis.call('SET', KEYS[1], tostring(tonumber(v) + 1))
        redis.call('SET', KEYS[2], ARGV[2])
        for i = 3, #ARGV, 2 do
          if ARGV[i + 1] == '' then redis.call('HDEL', KEYS[3], ARGV[i]) else redis.call('HSET', KEYS[3], ARGV[i], ARGV[i + 1]) end
        end
        return 1
        """;

    private readonly SharedState shared;
    private readonly ILogger<RedisRoomRegistry> log;
    private readonly RedisKey versionKey, bookKey, sourcesKey;
    private readonly object gate = new();
    private RoomBook? cached;
    private string cachedVersion = "";
    private string cachedJson = "";

    public RedisRoomRegistry(SharedState shared, ILogger<RedisRoomRegistry> log)
    {
        this.shared = shared;
        this.log = log;
        versionKey = shared.Key("rooms:version");
        bookKey = shared.Key("rooms:book");
        sourcesKey = shared.Key("rooms:sources");
    }

    public bool OutlivesInstance => true;

    public IReadOnlySet<string> ConnectionsHere() => Read(book => book.ConnectionsOn(shared.Instance));

    public void Connect(string connectionId, string userId) => Change(book =>
    {
        book.Connect(connectionId, userId, shared.Instance);
        return true;
    });

    public RoomDeparture? Disconnect(string connectionId) => Change(book => book.Disconnect(connectionId));

    public PlayerUpdate SetPlayer(string connectionId, string nickName, Dictionary<string, WireValue> properties) =>
        Change(book => book.SetPlayer(connectionId, nickName, properties));

    public PlayerUpdate SetPlayerProperties(string connectionId, Dictionary<string, WireValue> properties) =>
        Change(book => book.SetPlayerProperties(connectionId, properties));

    public RoomEntry JoinRandom(string connectionId, Dictionary<string, WireValue> expected, int expectedMaxPlayers) =>
        Change(book => book.JoinRandom(connectionId, expected, expectedMaxPlayers));

    public RoomEntry Create(string connectionId, string? name, RoomOptions options) => Change(book => book.Create(connectionId, name, options));

    public RoomEntry Join(string connectionId, string name) => Change(book => book.Join(connectionId, name));

    public RoomDeparture? Leave(string connectionId, bool becomeInactive) => Change(book => book.Leave(connectionId, becomeInactive));

    public RoomPropertiesUpdate? SetRoomProperties(string connectionId, Dictionary<string, WireValue> properties) =>
        Change(book => book.SetRoomProperties(connectionId, properties));

    public async ValueTask<EventSource?> SourceOfAsync(string connectionId)
    {
        // Thousands of events a second each wait on this read: awaited, none of them holds a thread.
        var text = await shared.Db.HashGetAsync(sourcesKey, connectionId);
        return text.IsNullOrEmpty ? null : JsonSerializer.Deserialize<EventSource>(text.ToString());
    }

    public MatchView? MatchOf(string connectionId) => Read(book => book.MatchOf(connectionId));

    public void SetMatch(string roomName, RoomMatch? match) => Change(book =>
    {
        book.SetMatch(roomName, match);
        return true;
    });

    public IReadOnlyCollection<long> MeetingsInPlay() => Read(book => book.MeetingsInPlay());

    public RoomListEntry[] LobbyList() => Read(book => book.LobbyList());

    public ServiceStats Stats() => Read(book => book.Stats());

    /// <summary>The connections held by instances that are gone.</summary>
    public string[] ConnectionsNotOn(IReadOnlySet<string> live) => Read(book => book.ConnectionsNotOn(live));

    private T Read<T>(Func<RoomBook, T> read)
    {
        lock (gate) return read(Load());
    }

    private T Change<T>(Func<RoomBook, T> change)
    {
        lock (gate)
        {
            for (var attempt = 0; attempt < Attempts; attempt++)
            {
                var book = Load();
                var version = cachedVersion;
                var sourcesBefore = book.Sources();
                T result;
                try
                {
                    result = change(book);
                }
                catch
                {
                    cached = null;
                    throw;
                }
                var json = JsonSerializer.Serialize(book.ToSnapshot());
                if (json == cachedJson) return result;
                var args = new List<RedisValue> { version, json };
                var sourcesAfter = book.Sources();
                foreach (var (connection, _) in sourcesBefore)
                    if (!sourcesAfter.ContainsKey(connection)) args.AddRange([connection, ""]);
                foreach (var (connection, source) in sourcesAfter)
                    if (!sourcesBefore.TryGetValue(connection, out var old) || old != source) args.AddRange([connection, JsonSerializer.Serialize(source)]);
                var saved = (long)shared.Db.ScriptEvaluate(SaveScript, [versionKey, bookKey, sourcesKey], [.. args]);
                if (saved == 1)
                {
                    cachedVersion = (long.Parse(version) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    cachedJson = json;
                    return result;
                }
                cached = null;
            }
            log.LogError("The shared rooms kept changing under a change {Attempts} times; the change was not made.", Attempts);
            throw new InvalidOperationException("The shared room state kept changing");
        }
    }

    /// <summary>The book as stored now: this instance's copy while nobody changed it since.</summary>
    private RoomBook Load()
    {
        var reply = (RedisResult[])shared.Db.ScriptEvaluate(LoadScript, [versionKey, bookKey], [cached is null ? "" : cachedVersion])!;
        var version = reply[0].ToString();
        if (reply.Length == 1 && cached is not null) return cached;
        var json = reply.Length > 1 ? reply[1].ToString() : "";
        RoomBook book;
        if (json.Length == 0) book = new RoomBook();
        else
        {
            try
            {
                book = RoomBook.FromSnapshot(JsonSerializer.Deserialize<RoomBookSnapshot>(json) ?? throw new JsonException("an empty book"));
            }
            catch (Exception e) when (e is JsonException or InvalidDataException)
            {
                // A book this service cannot read is replaced by the next change; until then nobody is in a room.
                log.LogError("The shared rooms could not be read ({Reason}); rooms start empty.", e.Message);
                book = new RoomBook();
            }
        }
        cached = book;
        cachedVersion = version;
        cachedJson = json.Length == 0 ? JsonSerializer.Serialize(book.ToSnapshot()) : json;
        return book;
    }
}
