using StackExchange.Redis;

namespace EightBall.Services.Shared;

/// <summary>
/// Where the realtime side keeps what every instance of the services must see: nothing of it
/// ("Realtime:Redis" empty, the default: rooms and presence live in this process), or a Redis server
/// that several instances share ("Realtime:Redis" its StackExchange.Redis configuration, for example
/// "redis.example.org:6379,password=..."). "Realtime:RedisPrefix" keeps one deployment's keys and
/// channels apart from another's on the same server.
/// </summary>
public sealed class SharedStateOptions
{
    public const string Section = "Realtime";

    public string Redis { get; set; } = "";

    public string RedisPrefix { get; set; } = "eightball";

    public bool Enabled => !string.IsNullOrWhiteSpace(Redis);
}

/// <summary>
/// The Redis server instances share, and this instance's place among them: every instance says every
/// few seconds that it is alive, so what a vanished one held (its players' seats and presence) can be
/// cleared by the others. All keys carry the prefix in braces, so one deployment's keys sit together.
/// </summary>
public sealed class SharedState : IDisposable
{
    /// <summary>How long an instance counts as alive after it last said so.</summary>
    public static readonly TimeSpan AliveFor = TimeSpan.FromSeconds(10);

    private readonly ConnectionMultiplexer redis;

    public SharedState(SharedStateOptions options)
    {
        try
        {
            redis = ConnectionMultiplexer.Connect(options.Redis);
        }
        catch (Exception e) when (e is RedisException or ArgumentException)
        {
            throw new EngineUnreachableException("Redis", AddressOf(options.Redis), "Realtime:Redis", e);
        }
        Prefix = "{" + options.RedisPrefix + "}";
        Instance = Guid.NewGuid().ToString("N");
        Db.StringSet(AliveKey(Instance), "1", AliveFor);
        Db.SetAdd(Key("instances"), Instance);
    }

    /// <summary>The servers a configuration names, without its password.</summary>
    private static string AddressOf(string configuration)
    {
        try
        {
            return string.Join(",", ConfigurationOptions.Parse(configuration).EndPoints.Select(e => e.ToString()));
        }
        catch (ArgumentException)
        {
            return "an unreadable configuration";
        }
    }

    public IDatabase Db => redis.GetDatabase();

    /// <summary>The prefix of every key, for example "{eightball}".</summary>
    public string Prefix { get; }

    /// <summary>This instance's id, new at every start.</summary>
    public string Instance { get; }

    public RedisKey Key(string name) => Prefix + ":" + name;

    private RedisKey AliveKey(string instance) => Key("instance:" + instance);

    /// <summary>Says this instance is alive for <see cref="AliveFor"/>.</summary>
    public async Task HeartbeatAsync()
    {
        var db = Db;
        await db.StringSetAsync(AliveKey(Instance), "1", AliveFor);
        await db.SetAddAsync(Key("instances"), Instance);
    }

    /// <summary>The instances alive now, and those listed that are gone.</summary>
    public async Task<(HashSet<string> Live, string[] Gone)> SurveyAsync()
    {
        var db = Db;
        var live = new HashSet<string>(StringComparer.Ordinal) { Instance };
        var gone = new List<string>();
        foreach (var member in await db.SetMembersAsync(Key("instances")))
        {
            var id = member.ToString();
            if (id == Instance) continue;
            if (await db.KeyExistsAsync(AliveKey(id))) live.Add(id);
            else gone.Add(id);
        }
        return (live, [.. gone]);
    }

    /// <summary>Whether this instance is the one to clear what a gone instance held (only one is, for a while).</summary>
    public Task<bool> ClaimAsync(string goneInstance) => Db.StringSetAsync(Key("clearing:" + goneInstance), Instance, TimeSpan.FromSeconds(30), When.NotExists);

    /// <summary>Drops a gone instance from the list once what it held is cleared.</summary>
    public Task ForgetAsync(string goneInstance) => Db.SetRemoveAsync(Key("instances"), goneInstance);

    public void Dispose() => redis.Dispose();
}
