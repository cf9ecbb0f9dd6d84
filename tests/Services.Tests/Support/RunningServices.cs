using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace EightBall.Services.Tests.Support;

/// <summary>
/// The real local services on a free loopback port with their data in a temp folder, and an
/// HTTP client aimed at them. Other tests can start one, register players and call with their tokens.
/// </summary>
public sealed class RunningServices : IAsyncDisposable
{
    private readonly string? database;

    private RunningServices(WebApplication app, string folder, string? database)
    {
        this.database = database;
        App = app;
        DataFolder = folder;
        Address = app.Address();
        Http = new HttpClient { BaseAddress = new Uri(Address) };
    }

    public WebApplication App { get; }
    public string DataFolder { get; }

    /// <summary>The origin, for example "http://127.0.0.1:40123" (no trailing slash).</summary>
    public string Address { get; }

    public HttpClient Http { get; }

    public static async Task<RunningServices> StartAsync(string? dataFolder = null, params string[] extraArgs)
    {
        var folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "eightball-services-tests-" + Guid.NewGuid().ToString("N"));
        var database = TestEngines.OnPostgres && !extraArgs.Any(a => a.StartsWith("--Backend:Store=", StringComparison.Ordinal))
            ? await TestEngines.NewDatabaseAsync()
            : null;
        string[] args = database is null ? extraArgs : [.. extraArgs, "--Backend:Store=" + database];
        if (TestEngines.OnRedis && !extraArgs.Any(a => a.StartsWith("--Realtime:Redis=", StringComparison.Ordinal)))
            args = [.. args, .. TestEngines.RedisArgs(TestEngines.NewPrefix())];
        var app = await LocalServices.StartOnLoopbackAsync(folder, args);
        return new RunningServices(app, folder, database);
    }

    /// <summary>A second instance of the services on the same PostgreSQL database as this one.</summary>
    public static async Task<RunningServices> OnDatabaseAsync(string connectionString) =>
        await StartAsync(null, "--Backend:Store=" + connectionString);

    /// <summary>A connection to the services' own database, whichever engine holds it; the caller disposes it.</summary>
    public Task<System.Data.Common.DbConnection> OpenDatabaseAsync() =>
        App.Services.GetRequiredService<EightBall.Services.Backend.Store.IBackendStore>().OpenAsync();

    /// <summary>The names of the services' tables, in order.</summary>
    public static async Task<string[]> TableNamesAsync(System.Data.Common.DbConnection connection) =>
        (await Dapper.SqlMapper.QueryAsync<string>(connection, connection is Npgsql.NpgsqlConnection
            ? "SELECT table_name FROM information_schema.tables WHERE table_schema = 'public' ORDER BY table_name"
            : "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name")).ToArray();

    /// <summary>Registers an account and logs it in; returns the token and the user id.</summary>
    public async Task<(string Token, string UserId)> RegisterAndLoginAsync(string email, string password = "secret-pass", string displayName = "Player")
    {
        var register = await Http.PostAsJsonAsync("/auth/register", new { email, password, displayName, phoneNumber = "" });
        register.EnsureSuccessStatusCode();
        var login = await Http.PostAsJsonAsync("/auth/login", new { email, password });
        login.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await login.Content.ReadAsStringAsync());
        return (doc.RootElement.GetProperty("token").GetString()!, doc.RootElement.GetProperty("user").GetProperty("id").GetString()!);
    }

    /// <summary>
    /// Coins into the player's wallet the way they come in: a deposit page's token, and that
    /// payment confirmed on the services' own payments page. Returns the confirmation's status.
    /// </summary>
    public static async Task<int> DepositAsync(HttpClient http, string token, long amount)
    {
        using var issued = await http.SendAsync(Authorized(HttpMethod.Post, "/wallets/payment-token", token, $$"""{"kind":"deposit","amount":{{amount}}}"""));
        issued.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await issued.Content.ReadAsStringAsync());
        var paymentToken = doc.RootElement.GetProperty("token").GetString()!;
        using var confirmed = await http.PostAsync("/payments/confirm", new FormUrlEncodedContent([new("accessToken", paymentToken)]));
        return (int)confirmed.StatusCode;
    }

    /// <summary><see cref="DepositAsync(HttpClient, string, long)"/> on these services; fails the test when it is refused.</summary>
    public async Task DepositAsync(string token, long amount) => Assert.Equal(200, await DepositAsync(Http, token, amount));

    /// <summary>A request with the bearer header of <paramref name="token"/>.</summary>
    public static HttpRequestMessage Authorized(HttpMethod method, string path, string token, string? json = null)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json is not null) request.Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
        return request;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (database is not null) await TestEngines.DropDatabaseAsync(database);
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
