namespace EightBall.Services.Tests.Support;

/// <summary>
/// The database and message engines the services can run on in the tests. ./test starts a
/// PostgreSQL and a Redis server of their own and names them in EIGHTBALL_TEST_POSTGRES and
/// EIGHTBALL_TEST_REDIS; EIGHTBALL_TEST_ENGINES=postgres+redis then runs the services of every test
/// marked <c>[Trait("Engines", "both")]</c> on that PostgreSQL, each on a database of its own, with
/// their rooms, presence and hub messages on that Redis under a key prefix of their own.
/// </summary>
public static class TestEngines
{
    public const string PostgresVariable = "EIGHTBALL_TEST_POSTGRES";
    public const string RedisVariable = "EIGHTBALL_TEST_REDIS";
    public const string EnginesVariable = "EIGHTBALL_TEST_ENGINES";

    public static string? PostgresServer => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    public static string? RedisServer => Environment.GetEnvironmentVariable(RedisVariable) is { Length: > 0 } s ? s : null;

    /// <summary>Whether the services of these tests run on PostgreSQL instead of the SQLite file.</summary>
    public static bool OnPostgres => Environment.GetEnvironmentVariable(EnginesVariable)?.StartsWith("postgres", StringComparison.Ordinal) == true;

    /// <summary>Whether the services of these tests share their rooms through Redis.</summary>
    public static bool OnRedis => RedisServer is not null && Environment.GetEnvironmentVariable(EnginesVariable)?.Contains("redis", StringComparison.Ordinal) == true;

    /// <summary>A Redis key prefix no other services of the tests use.</summary>
    public static string NewPrefix() => "t" + Guid.NewGuid().ToString("N");

    /// <summary>The settings that put services' rooms on the test Redis under <paramref name="prefix"/>.</summary>
    public static string[] RedisArgs(string prefix) =>
        ["--Realtime:Redis=" + (RedisServer ?? throw new InvalidOperationException(RedisVariable + " is not set: ./test starts the Redis server the tests use")),
         "--Realtime:RedisPrefix=" + prefix];

    private static string Server => PostgresServer ?? throw new InvalidOperationException(PostgresVariable + " is not set: ./test starts the PostgreSQL server the tests use");

    /// <summary>A new empty database on the test server; its connection string.</summary>
    public static Task<string> NewDatabaseAsync() => PostgresDatabases.CreateAsync(Server, "t_");

    /// <summary>Drops a database <see cref="NewDatabaseAsync"/> made, once nothing uses it.</summary>
    public static Task DropDatabaseAsync(string connectionString) => PostgresDatabases.DropAsync(Server, connectionString);
}

/// <summary>A fact that needs the test PostgreSQL and Redis servers; skipped, with the reason, when ./test could not start them.</summary>
public sealed class SharedEnginesFactAttribute : FactAttribute
{
    public SharedEnginesFactAttribute()
    {
        if (TestEngines.PostgresServer is null || TestEngines.RedisServer is null)
            Skip = (TestEngines.PostgresServer is null ? "PostgreSQL" : "Redis") + " is not available here (" +
                   (TestEngines.PostgresServer is null ? TestEngines.PostgresVariable : TestEngines.RedisVariable) + " is not set; ./test installs and starts it)";
    }
}

/// <summary>A fact that needs the test PostgreSQL server; skipped, with the reason, when ./test could not start one.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestEngines.PostgresServer is null)
            Skip = "PostgreSQL is not available here (" + TestEngines.PostgresVariable + " is not set; ./test installs and starts it)";
    }
}
