using System.Net.Http.Json;
using System.Text.Json;
using EightBall.Realtime.Rooms;
using EightBall.Services;
using Microsoft.AspNetCore.Builder;

namespace EightBall.Realtime.Tests.Rooms;

/// <summary>
/// The real local services (backend and room hub) on 127.0.0.1:0 with their data in a temp folder
/// and a short client time-out; players register and log in through the REST routes and connect
/// with their session token.
/// </summary>
public sealed class RoomService : IAsyncDisposable
{
    // Above twice the game client's ping interval (2 s), so only a silent client times out.
    public const double ClientTimeoutSeconds = 5;

    private readonly WebApplication app;
    private readonly string folder;
    private readonly List<RoomClient> clients = [];
    private readonly HttpClient http;

    private readonly string? database;

    private RoomService(WebApplication app, string folder, string? database)
    {
        this.database = database;
        this.app = app;
        this.folder = folder;
        Address = new Uri(app.Address());
        http = new HttpClient { BaseAddress = Address };
    }

    public Uri Address { get; }

    /// <summary>Plain HTTP to the same services, for the backend's routes.</summary>
    public HttpClient Http => http;

    /// <summary>The services themselves, for their own stores.</summary>
    public IServiceProvider Services => app.Services;

    public static Task<RoomService> StartAsync() => StartAsync(null, null);

    /// <summary>The services on the data of <paramref name="dataFolder"/> (a fresh temp folder when null), with <paramref name="clock"/> as their time when given.</summary>
    public static async Task<RoomService> StartAsync(string? dataFolder, TimeProvider? clock, bool keepData = false)
    {
        var folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "eightball-rooms-tests-" + Guid.NewGuid().ToString("N"));
        // On PostgreSQL a data folder stands for its database, so services started again on the same folder find their data.
        string? database = null;
        if (EightBall.Services.Tests.Support.TestEngines.OnPostgres && !Databases.TryGetValue(folder, out database))
            Databases[folder] = database = await EightBall.Services.Tests.Support.TestEngines.NewDatabaseAsync();
        string[] engine = database is null ? [] : ["--Backend:Store=" + database];
        // Rooms on Redis too, under a prefix of the folder's: services started again on it find them there.
        if (EightBall.Services.Tests.Support.TestEngines.OnRedis)
            engine = [.. engine, .. EightBall.Services.Tests.Support.TestEngines.RedisArgs(Prefixes.GetOrAdd(folder, _ => EightBall.Services.Tests.Support.TestEngines.NewPrefix()))];
        Action<Microsoft.Extensions.DependencyInjection.IServiceCollection>? configure = clock is null ? null
            : services => Microsoft.Extensions.DependencyInjection.ServiceCollectionServiceExtensions.AddSingleton(services, clock);
        var app = await LocalServices.StartOnLoopbackAsync(folder, configure,
        [
            "--Rooms:ClientTimeoutSeconds=" + ClientTimeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--Rooms:KeepAliveSeconds=0.5",
            "--Backend:LoginAttemptsPerMinute=1000",
            .. engine,
        ]);
        return new RoomService(app, folder, database) { keepData = keepData };
    }

    /// <summary>
    /// One more instance of services that share <paramref name="database"/> (PostgreSQL) and their rooms
    /// on the test Redis under <paramref name="prefix"/>, as instances behind one address do. Its data
    /// stays for the others when it ends.
    /// </summary>
    public static async Task<RoomService> StartSharedAsync(string database, string prefix)
    {
        var folder = Path.Combine(Path.GetTempPath(), "eightball-rooms-tests-" + Guid.NewGuid().ToString("N"));
        var app = await LocalServices.StartOnLoopbackAsync(folder, configure: null,
        [
            .. SharedArgs(database, prefix),
            "--Rooms:ClientTimeoutSeconds=" + ClientTimeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--Rooms:KeepAliveSeconds=0.5",
            "--Backend:LoginAttemptsPerMinute=1000",
        ]);
        return new RoomService(app, folder, database: null);
    }

    /// <summary>The settings of an instance on <paramref name="database"/> and the test Redis under <paramref name="prefix"/>.</summary>
    public static string[] SharedArgs(string database, string prefix) =>
        ["--Backend:Store=" + database, .. EightBall.Services.Tests.Support.TestEngines.RedisArgs(prefix)];

    private bool keepData;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> Databases = new(StringComparer.Ordinal);
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> Prefixes = new(StringComparer.Ordinal);

    public string DataFolder => folder;

    /// <summary>The coins a fresh game account starts with.</summary>
    public const long StartingCoins = 50;

    /// <summary>
    /// A fresh account with the coins a new game account starts with (<paramref name="coins"/>) and,
    /// when given, the country the services hold for it: its session token and its user id.
    /// </summary>
    public async Task<Session> RegisterAsync(string name, string? country = null, long coins = StartingCoins)
    {
        var session = await RegisterBareAsync(name);
        if (coins > 0) await CreditAsync(session.UserId, coins);
        if (country is not null)
        {
            using var request = new HttpRequestMessage(HttpMethod.Patch, "/users/me/country") { Content = JsonContent.Create(new { country }) };
            request.Headers.Authorization = new("Bearer", session.Token);
            (await http.SendAsync(request)).EnsureSuccessStatusCode();
        }
        return session;
    }

    /// <summary>Coins credited as the payments side would: the balance and a ledger line in one transaction.</summary>
    public async Task CreditAsync(string userId, long amount)
    {
        var store = (EightBall.Services.Backend.Store.IBackendStore)app.Services.GetService(typeof(EightBall.Services.Backend.Store.IBackendStore))!;
        await using var connection = await store.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = """
            UPDATE users SET balance = balance + @amount WHERE id = @id;
            INSERT INTO wallet_moves (user_id, amount, kind, match_id, balance_after, created_at)
            SELECT id, @amount, 'test-credit', '', balance, '' FROM users WHERE id = @id;
            """;
        foreach (var (key, value) in new (string, object)[] { ("amount", amount), ("id", userId) })
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = key;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        await command.ExecuteNonQueryAsync();
        await transaction.CommitAsync();
    }

    private Task<Session> RegisterBareAsync(string name) => RegisterBareAsync(http, name);

    /// <summary>A fresh account registered and logged in through the REST routes of the services <paramref name="http"/> reaches.</summary>
    internal static async Task<Session> RegisterBareAsync(HttpClient http, string name)
    {
        var email = name + "-" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        const string password = "secret-pass";
        (await http.PostAsJsonAsync("/auth/register", new { email, password, displayName = name, phoneNumber = "" })).EnsureSuccessStatusCode();
        var login = await http.PostAsJsonAsync("/auth/login", new { email, password });
        login.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await login.Content.ReadAsStringAsync());
        return new Session(doc.RootElement.GetProperty("token").GetString()!, doc.RootElement.GetProperty("user").GetProperty("id").GetString()!, name);
    }

    /// <summary>Makes two players friends through the backend's friends route: each adds the other.</summary>
    public async Task BefriendAsync(Session a, Session b)
    {
        await AddFriendAsync(a, b);
        await AddFriendAsync(b, a);
    }

    /// <summary><paramref name="a"/> adds <paramref name="b"/>: a request until <paramref name="b"/> adds back.</summary>
    public async Task AddFriendAsync(Session a, Session b)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/users/friends/add") { Content = JsonContent.Create(new { friendUserId = b.UserId }) };
        request.Headers.Authorization = new("Bearer", a.Token);
        (await http.SendAsync(request)).EnsureSuccessStatusCode();
    }

    /// <summary>A client that connects with <paramref name="token"/>, directly or through <paramref name="via"/>.</summary>
    public RoomClient Client(string token, Uri? via = null)
    {
        var settings = new RoomClientSettings(via ?? Address) { KeepAliveInterval = TimeSpan.FromSeconds(0.5) };
        var client = new RoomClient(settings, () => token);
        clients.Add(client);
        return client;
    }

    /// <summary>Stops the services while the clients are still connected, as a crash or a restart would.</summary>
    public Task StopServicesAsync() => app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        foreach (var c in clients) await c.DisposeAsync();
        http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (keepData) return;
        if (database is not null)
        {
            Databases.TryRemove(folder, out _);
            Prefixes.TryRemove(folder, out _);
            await EightBall.Services.Tests.Support.TestEngines.DropDatabaseAsync(database);
        }
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public sealed record Session(string Token, string UserId, string Name);
