using System.Collections.Concurrent;
using System.Text.Json;
using EightBall.Realtime.Rooms;
using EightBall.Services.Shared;
using StackExchange.Redis;

namespace EightBall.Services.Rooms;

/// <summary>
/// The room state every instance of the service shares, in Redis: the book of rooms as one stored
/// value with a version, and beside it each seated connection's event source, the only thing read on
/// every relayed event. A change loads the book (this instance's copy when the version is still its
/// own), applies the same rules as one instance does, and stores it in one script that refuses a
/// book changed meanwhile; then the change is tried again on the newer book. The room gate orders
/// changes across instances, so the retry is a safety net rather than the rule.
/// The sources of this instance's connections are also kept here: a relayed event must not wait on
/// a round trip (a blocked thread per event starves the thread pool under a full room service). The
/// script that changes sources announces which on a channel; every other instance forgets those it
/// kept, and reads them again when next asked. A lost subscription forgets them all.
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

    // KEYS: version, book, sources, the channel of changed sources. ARGV: the version the change was
    // made on, the book, the notice of changed sources ('' when none changed), then pairs of connection
    // and source ('' to forget it). Returns 0 when the book changed meanwhile.
    private const string SaveScript = """
        local v = redis.call('GET', KEYS[1]) or '0'
        if v ~= ARGV[1] then return 0 end
        redis.call('SET', KEYS[1], tostring(tonumber(v) + 1))
        redis.call('SET', KEYS[2], ARGV[2])
        for i = 4, #ARGV, 2 do
          if ARGV[i + 1] == '' then redis.call('HDEL', KEYS[3], ARGV[i]) else redis.call('HSET', KEYS[3], ARGV[i], ARGV[i + 1]) end
        end
        if ARGV[3] ~= '' then redis.call('PUBLISH', KEYS[4], ARGV[3]) end
        return 1
        """;

    private readonly SharedState shared;
    private readonly ILogger<RedisRoomRegistry> log;
    private readonly RedisKey versionKey, bookKey, sourcesKey, sourcesChangedKey;
    private readonly RedisChannel sourcesChanged;
    private readonly object gate = new();

    // This instance's connections' sources (null: in no room) as last read or written, and a count
    // of the notices that made it forget some: a source read before a notice is not kept after it.
    private readonly ConcurrentDictionary<string, EventSource?> sources = new(StringComparer.Ordinal);
    private readonly object sourcesGate = new();
    private long forgotten;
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
        sourcesChangedKey = shared.Key("rooms:sources-changed");
        sourcesChanged = RedisChannel.Literal(sourcesChangedKey.ToString());
        var multiplexer = shared.Db.Multiplexer;
        multiplexer.ConnectionFailed += (_, _) => ForgetAllSources();
        multiplexer.ConnectionRestored += (_, _) => ForgetAllSources();
        multiplexer.GetSubscriber().Subscribe(sourcesChanged, (_, notice) => OnSourcesChanged(notice));
    }

    public bool OutlivesInstance => true;

    public IReadOnlySet<string> ConnectionsHere() => Read(book => book.ConnectionsOn(shared.Instance));

    public void Connect(string connectionId, string userId) => Change(book =>
    {
        book.Connect(connectionId, userId, shared.Instance);
        return true;
    });

    public RoomDeparture? Disconnect(string connectionId)
    {
        try
        {
            return Change(book => book.Disconnect(connectionId));
        }
        finally
        {
            sources.TryRemove(connectionId, out _);
        }
    }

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

    public EventSource? SourceOf(string connectionId)
    {
        if (sources.TryGetValue(connectionId, out var known)) return known;
        var before = Interlocked.Read(ref forgotten);
        var text = shared.Db.HashGet(sourcesKey, connectionId);
        var source = text.IsNullOrEmpty ? null : JsonSerializer.Deserialize<EventSource>(text.ToString());
        lock (sourcesGate)
        {
            if (forgotten == before) sources[connectionId] = source;
        }
        return source;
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
                var sourcesAfter = book.Sources();
                var changed = new Dictionary<string, EventSource?>(StringComparer.Ordinal);
                foreach (var (connection, _) in sourcesBefore)
                    if (!sourcesAfter.ContainsKey(connection)) changed[connection] = null;
                foreach (var (connection, source) in sourcesAfter)
                    if (!sourcesBefore.TryGetValue(connection, out var old) || old != source) changed[connection] = source;
                var notice = changed.Count == 0 ? "" : JsonSerializer.Serialize(new SourcesNotice(shared.Instance, [.. changed.Keys]));
                var args = new List<RedisValue> { version, json, notice };
                foreach (var (connection, source) in changed) args.AddRange([connection, source is null ? "" : JsonSerializer.Serialize(source)]);
                var before = Interlocked.Read(ref forgotten);
                var saved = (long)shared.Db.ScriptEvaluate(SaveScript, [versionKey, bookKey, sourcesKey, sourcesChangedKey], [.. args]);
                if (saved == 1)
                {
                    cachedVersion = (long.Parse(version) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    cachedJson = json;
                    KeepSources(changed, changed.Count == 0 ? null : book.ConnectionsOn(shared.Instance), before);
                    return result;
                }
                cached = null;
            }
            log.LogError("The shared rooms kept changing under a change {Attempts} times; the change was not made.", Attempts);
            throw new InvalidOperationException("The shared room state kept changing");
        }
    }

    /// <summary>
    /// The sources this instance just stored, kept for the events of the connections it holds (those
    /// of others it changed, such as a gone instance's, are not asked for here); when a notice came in
    /// since the store began, a later change may have overtaken it, so they are read again instead.
    /// </summary>
    private void KeepSources(Dictionary<string, EventSource?> changed, IReadOnlySet<string>? here, long before)
    {
        if (here is null) return;
        lock (sourcesGate)
        {
            foreach (var (connection, source) in changed)
            {
                if (forgotten == before && here.Contains(connection)) sources[connection] = source;
                else sources.TryRemove(connection, out _);
            }
        }
    }

    /// <summary>Another instance changed sources: those kept here are read again when next asked.</summary>
    private void OnSourcesChanged(RedisValue text)
    {
        SourcesNotice? notice = null;
        try
        {
            notice = JsonSerializer.Deserialize<SourcesNotice>(text.ToString());
        }
        catch (JsonException e)
        {
            log.LogError("A notice of changed room sources could not be read ({Reason}); every kept source is read again.", e.Message);
        }
        if (notice is { Instance: var from } && from == shared.Instance) return;
        lock (sourcesGate)
        {
            forgotten++;
            if (notice?.Connections is not { } connections) sources.Clear();
            else foreach (var connection in connections) sources.TryRemove(connection, out _);
        }
    }

    private void ForgetAllSources()
    {
        lock (sourcesGate)
        {
            forgotten++;
            sources.Clear();
        }
    }

    private sealed record SourcesNotice(string Instance, string[] Connections);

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
