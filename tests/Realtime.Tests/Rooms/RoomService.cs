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

    public static async Task<RoomService> StartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "eightball-rooms-tests-" + Guid.NewGuid().ToString("N"));
        var database = EightBall.Services.Tests.Support.TestEngines.OnPostgres ? await EightBall.Services.Tests.Support.TestEngines.NewDatabaseAsync() : null;
        string[] engine = database is null ? [] : ["--Backend:Store=" + database];
        var app = await LocalServices.StartOnLoopbackAsync(folder,
        [
            "--Rooms:ClientTimeoutSeconds=" + ClientTimeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--Rooms:KeepAliveSeconds=0.5",
            "--Backend:LoginAttemptsPerMinute=1000",
            .. engine,
        ]);
        return new RoomService(app, folder, database);
    }

    /// <summary>A fresh account: its session token and its user id.</summary>
    public async Task<Session> RegisterAsync(string name)
    {
        var email = name + "-" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        const string password = "secret-pass";
        (await http.PostAsJsonAsync("/auth/register", new { email, password, displayName = name, phoneNumber = "" })).EnsureSuccessStatusCode();
        var login = await http.PostAsJsonAsync("/auth/login", new { email, password });
        login.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await login.Content.ReadAsStringAsync());
        return new Session(doc.RootElement.GetProperty("token").GetString()!, doc.RootElement.GetProperty("user").GetProperty("id").GetString()!, name);
    }

    /// <summary>Makes two players friends through the backend's friends route.</summary>
    public async Task BefriendAsync(Session a, Session b)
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

    public async ValueTask DisposeAsync()
    {
        foreach (var c in clients) await c.DisposeAsync();
        http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (database is not null) await EightBall.Services.Tests.Support.TestEngines.DropDatabaseAsync(database);
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public sealed record Session(string Token, string UserId, string Name);
