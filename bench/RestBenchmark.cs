using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using EightBall.Services;
using EightBall.Services.Backend;

namespace EightBall.Bench;

/// <summary>
/// Throughput of the local services on loopback: 50 concurrent clients read their balance with
/// valid tokens for 10 s (authentication and a database read per call), then call the health probe,
/// which does no work, for 10 s. The ratio is what a session-checked read costs against a bare call.
/// The two runs alternate in one-second slices, so that a machine whose load changes under the
/// benchmark weighs on both alike. Then the same services carry matches and purchases (see
/// <see cref="MatchSettleBenchmark"/>). On PostgreSQL the services keep their data in a database of
/// the benchmark's own on that server (see <see cref="BenchEngines"/>) instead of the SQLite file.
/// </summary>
public static class RestBenchmark
{
    private const int Clients = 50;
    private const int Slices = 10;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Slice = TimeSpan.FromSeconds(1);

    public static async Task<int> RunAsync(bool onPostgres)
    {
        BenchEngines? engines = null;
        if (onPostgres)
        {
            engines = await BenchEngines.StartAsync(postgres: true, redis: false);
            if (engines is null) return 3;
            Console.WriteLine("engines: " + engines.Origin);
        }
        try
        {
            await RunOnAsync(engines?.Store, onPostgres ? "rest (postgres)" : "rest");
        }
        finally
        {
            if (engines is not null) await engines.DisposeAsync();
        }
        return 0;
    }

    private static async Task RunOnAsync(string? store, string label)
    {
        var folder = Path.Combine(Path.GetTempPath(), "eightball-bench-rest-" + Guid.NewGuid().ToString("N"));
        string[] args = ["--Backend:LoginAttemptsPerMinute=100000", "--Logging:LogLevel:Default=Warning"];
        if (store is not null) args = [.. args, "--Backend:Store=" + store];
        var app = await LocalServices.StartOnLoopbackAsync(folder, args);
        try
        {
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients * 2 }) { BaseAddress = new Uri(app.Address()) };
            var accounts = await Task.WhenAll(Enumerable.Range(0, Clients).Select(i => RegisterAsync(http, $"bench{i}@example.com")));
            var tokens = accounts.Select(a => a.Token).ToArray();

            await RunClientsAsync(http, "/wallets/balance", tokens, WarmUp, null);
            await RunClientsAsync(http, BackendSetup.HealthPath, tokens, WarmUp, null);
            var balanceRun = new Run();
            var bareRun = new Run();
            for (var i = 0; i < Slices; i++)
            {
                await balanceRun.MeasureAsync(http, "/wallets/balance", tokens);
                await bareRun.MeasureAsync(http, BackendSetup.HealthPath, tokens);
            }
            var balance = balanceRun.Result();
            var bare = bareRun.Result();
            var ratio = balance.PerSecond / bare.PerSecond;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label}: {balance.PerSecond:F0} req/s balance (p99 {balance.P99Ms:F1} ms), {bare.PerSecond:F0} req/s bare, ratio {ratio:F2}"));
            Console.WriteLine(await MatchSettleBenchmark.RunAsync(app, http, tokens, accounts.Select(a => a.UserId).ToArray(), label));
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<(string Token, string UserId)> RegisterAsync(HttpClient http, string email)
    {
        (await http.PostAsJsonAsync("/auth/register", new { email, password = "bench-password", displayName = "Bench", phoneNumber = "" })).EnsureSuccessStatusCode();
        var login = await http.PostAsJsonAsync("/auth/login", new { email, password = "bench-password" });
        login.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await login.Content.ReadAsStringAsync());
        return (doc.RootElement.GetProperty("token").GetString()!, doc.RootElement.GetProperty("user").GetProperty("id").GetString()!);
    }

    /// <summary>The slices of one endpoint: their calls' latencies and the time they took.</summary>
    private sealed class Run
    {
        private readonly List<double> latencies = [];
        private TimeSpan elapsed;

        public async Task MeasureAsync(HttpClient http, string path, string[] tokens)
        {
            var perClient = new List<double>[tokens.Length];
            elapsed += await RunClientsAsync(http, path, tokens, Slice, perClient);
            foreach (var l in perClient) latencies.AddRange(l);
        }

        public (double PerSecond, double P99Ms) Result()
        {
            var all = latencies.Order().ToArray();
            return (all.Length / elapsed.TotalSeconds, all[(int)Math.Min(all.Length - 1, Math.Ceiling(all.Length * 0.99) - 1)]);
        }
    }

    private static async Task<TimeSpan> RunClientsAsync(HttpClient http, string path, string[] tokens, TimeSpan length, List<double>[]? latencies)
    {
        var total = Stopwatch.StartNew();
        await Task.WhenAll(tokens.Select((token, i) => Task.Run(async () =>
        {
            // Each client writes only its own slot and list, so no lock is needed; the lists are
            // merged after all clients end. The large capacity avoids regrowth while timing.
            var mine = latencies is null ? null : latencies[i] = new List<double>(100_000);
            var header = new AuthenticationHeaderValue("Bearer", token);
            // Tested only between requests, so one already begun finishes and counts. The true
            // elapsed time is returned for that reason and used as the divisor.
            while (total.Elapsed < length)
            {
                var started = Stopwatch.GetTimestamp();
                // A request message can be sent only once, so each call needs a new one; the
                // header object is shared.
                using var request = new HttpRequestMessage(HttpMethod.Get, path);
                request.Headers.Authorization = header;
                using var reply = await http.SendAsync(request);
                // The body is read inside the timing. A failed status then throws and ends the
                // whole benchmark.
                await reply.Content.ReadAsByteArrayAsync();
                reply.EnsureSuccessStatusCode();
                mine?.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        })));
        return total.Elapsed;
    }
}
