/*
 * Gets a benchmark its PostgreSQL and Redis, either from servers named in the environment or by
 * starting child processes, and takes them down again. StartAsync handles PostgreSQL first, then
 * Redis. A failed start comes back as null from Missing and leaves through the local Give, which
 * disposes whatever was already taken. DisposeAsync drops the database and clears the keys on a
 * shared Redis while the servers still answer, then calls StopOwnServers. That method also hangs
 * on the process exit event, so the stopped flag lets its body run once. The fields record what
 * was taken, and teardown decides from them what to undo.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Npgsql;
using EightBall.Services.Tests.Support;
using StackExchange.Redis;

namespace EightBall.Bench;

/// <summary>
/// The PostgreSQL and Redis servers a benchmark of the services on shared engines runs on. When
/// EIGHTBALL_TEST_POSTGRES / EIGHTBALL_TEST_REDIS name servers (as ./test does), those are used: the
/// benchmark gets a database of its own on that PostgreSQL, dropped at the end, and a Redis key prefix
/// of its own. Otherwise the servers are started here, each on a free loopback port with its data in a
/// temp folder, and stopped at the end. Disposing gives back everything it took.
/// </summary>
public sealed class BenchEngines : IAsyncDisposable
{
    public const string PostgresVariable = "EIGHTBALL_TEST_POSTGRES";
    public const string RedisVariable = "EIGHTBALL_TEST_REDIS";
    private const string Install = "apt-get install postgresql redis-server";
    /// <summary>
    /// Bounds two separate waits: Redis's first answer, and every helper program started through
    /// Run.
    /// </summary>
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Stays null until OwnFolder creates it. Both servers keep their data and logs inside, so it
    /// can go only after both have stopped.
    /// </summary>
    private string? folder;
    private string? pgBin;
    /// <summary>
    /// Command words put in front of PostgreSQL's programs; empty unless the benchmark runs as
    /// root. Stopping the server goes through the same prefix as starting it.
    /// </summary>
    private string[] runAs = [];
    /// <summary>
    /// Null here while Redis is set means the Redis is a shared one, which is how DisposeAsync
    /// knows it has keys to remove.
    /// </summary>
    private Process? redisProcess;
    /// <summary>
    /// Connects to the server's existing database, from which the benchmark's own one is created
    /// and later dropped.
    /// </summary>
    private string? adminConnection;
    private int stopped;

    private BenchEngines() { }

    /// <summary>The connection string of this benchmark's own empty database, or null when none was asked for.</summary>
    public string? Store { get; private set; }

    /// <summary>The Redis configuration string, or null when none was asked for.</summary>
    public string? Redis { get; private set; }

    /// <summary>A key prefix on <see cref="Redis"/> no one else uses.</summary>
    public string RedisPrefix { get; } = "bench" + Guid.NewGuid().ToString("N");

    /// <summary>Where the servers came from, for the benchmark's output.</summary>
    public string Origin { get; private set; } = "";

    /// <summary>
    /// The servers asked for; null, after one line on the error output saying what is missing, when
    /// they cannot be had.
    /// </summary>
    public static async Task<BenchEngines?> StartAsync(bool postgres, bool redis)
    {
        var engines = new BenchEngines();
        // Covers a process that ends without disposing: it stops the child servers and deletes
        // their folder, but leaves a shared server's database and keys to DisposeAsync.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => engines.StopOwnServers();
        try
        {
            var origins = new List<string>();
            if (postgres)
            {
                var given = Environment.GetEnvironmentVariable(PostgresVariable);
                if (string.IsNullOrWhiteSpace(given))
                {
                    given = engines.StartPostgres();
                    if (given is null) return await Give(engines);
                    origins.Add("own PostgreSQL");
                }
                else origins.Add("PostgreSQL of " + PostgresVariable);
                // Store is set only after the create call succeeds, so a failure there leaves it
                // null and DisposeAsync has no database to drop.
                engines.adminConnection = given;
                engines.Store = await PostgresDatabases.CreateAsync(given, "bench_");
            }
            if (redis)
            {
                var given = Environment.GetEnvironmentVariable(RedisVariable);
                if (string.IsNullOrWhiteSpace(given))
                {
                    given = await engines.StartRedisAsync();
                    if (given is null) return await Give(engines);
                    origins.Add("own Redis");
                }
                else origins.Add("Redis of " + RedisVariable);
                engines.Redis = given;
            }
            engines.Origin = string.Join(", ", origins);
            return engines;
        }
        catch
        {
            // An exception, unlike a null from a start method, still reaches the caller, but only
            // after anything already started has been given back.
            await engines.DisposeAsync();
            throw;
        }

        static async Task<BenchEngines?> Give(BenchEngines engines)
        {
            await engines.DisposeAsync();
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // This must come before StopOwnServers, because a server started here has to be running to
        // drop the database. Clearing Store keeps a second dispose from dropping it again.
        if (Store is not null && adminConnection is not null)
        {
            try { await PostgresDatabases.DropAsync(adminConnection, Store); }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException) { Console.Error.WriteLine("bench: the benchmark's database could not be dropped: " + e.Message); }
            Store = null;
        }
        if (Redis is not null && redisProcess is null)
        {
            // A shared server keeps nothing of the benchmark's.
            try { await ForgetKeysAsync(Redis, RedisPrefix); }
            catch (Exception e) when (e is RedisException or TimeoutException) { Console.Error.WriteLine("bench: the benchmark's Redis keys could not be removed: " + e.Message); }
        }
        StopOwnServers();
    }

    // ---- PostgreSQL ----

    private string? StartPostgres()
    {
        // Picks the highest version that has initdb. The folder above bin is parsed as a number,
        // so 16 sorts after 9, which text order would reverse; a name that is no whole number
        // counts as 0. With no candidate the result is null.
        pgBin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin"))
                .Where(b => File.Exists(Path.Combine(b, "initdb")))
                .OrderBy(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out var v) ? v : 0).LastOrDefault()
            : null;
        if (pgBin is null) return Missing("PostgreSQL is not installed");
        var dir = OwnFolder();
        // PostgreSQL will not run as root: as root the server runs as the package's own user.
        if (IsRoot())
        {
            // The id program exits with a nonzero code when the user does not exist, and Run gives
            // -1 when it cannot be started; either one ends the attempt.
            if (Run("id", ["postgres"], quiet: true) != 0) return Missing("PostgreSQL will not run as root and there is no 'postgres' user");
            runAs = ["runuser", "-u", "postgres", "--"];
            // OwnFolder lets other users read and enter but not write, so the postgres user must
            // own the folder before initdb can create its data directory there.
            Run("chown", ["postgres", dir], quiet: true);
        }
        var port = FreePort();
        var data = Path.Combine(dir, "pg");
        if (RunAs(Path.Combine(pgBin, "initdb"), ["-D", data, "-A", "trust", "-U", "eightball", "--no-sync", "-E", "UTF8"], Path.Combine(dir, "initdb.log")) != 0)
            return Missing("PostgreSQL's initdb failed (" + LastLine(Path.Combine(dir, "initdb.log")) + ")");
        // The server listens on loopback and keeps its socket in the temp folder. Turning fsync
        // off trades crash safety for speed, which suits data that is deleted at the end.
        var options = $"-p {port} -k {dir} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300";
        // With -w, pg_ctl returns once the server accepts connections or its 60 seconds are up, so
        // no polling is needed here. The server writes pg.log itself through -l, hence the null
        // log.
        if (RunAs(Path.Combine(pgBin, "pg_ctl"), ["-D", data, "-l", Path.Combine(dir, "pg.log"), "-w", "-t", "60", "-o", options, "start"], null) != 0)
            return Missing("PostgreSQL did not start (" + LastLine(Path.Combine(dir, "pg.log")) + ")");
        return $"Host=127.0.0.1;Port={port};Username=eightball;Database=postgres;Pooling=true;Maximum Pool Size=40";
    }

    // ---- Redis ----

    private async Task<string?> StartRedisAsync()
    {
        var server = FindOnPath("redis-server");
        if (server is null) return Missing("Redis is not installed");
        var dir = OwnFolder();
        var port = FreePort();
        var start = new ProcessStartInfo(server) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", dir, "--save", "", "--appendonly", "no", "--logfile", Path.Combine(dir, "redis.log") })
            start.ArgumentList.Add(a);
        redisProcess = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start");
        // The handlers discard the text, but the reading matters: an undrained pipe would fill up
        // and block the server.
        redisProcess.OutputDataReceived += (_, _) => { };
        redisProcess.ErrorDataReceived += (_, _) => { };
        redisProcess.BeginOutputReadLine();
        redisProcess.BeginErrorReadLine();
        var until = DateTime.UtcNow + StartLimit;
        // Leaves early when the process has exited, for example because its port was taken,
        // instead of waiting out the limit. The process itself is cleaned up by StopOwnServers.
        while (DateTime.UtcNow < until && !redisProcess.HasExited)
        {
            if (await AnswersPing(port)) return "127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await Task.Delay(100);
        }
        return Missing("Redis did not start (" + LastLine(Path.Combine(dir, "redis.log")) + ")");
    }

    private static async Task<bool> AnswersPing(int port)
    {
        try
        {
            // Sends a raw inline command and expects a reply that starts with +PONG. A refused
            // connection, or another reply such as an error while loading, means not ready yet,
            // and the caller asks again.
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, port);
            var stream = client.GetStream();
            await stream.WriteAsync("PING\r\n"u8.ToArray());
            var buffer = new byte[16];
            var read = await stream.ReadAsync(buffer);
            return Encoding.ASCII.GetString(buffer, 0, read).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static async Task ForgetKeysAsync(string configuration, string prefix)
    {
        using var redis = await ConnectionMultiplexer.ConnectAsync(configuration);
        var db = redis.GetDatabase();
        // A key scan covers one server, so every endpoint is visited. Replicas are skipped because
        // they hold copies of their master's keys.
        foreach (var endpoint in redis.GetEndPoints())
        {
            var server = redis.GetServer(endpoint);
            if (server.IsReplica) continue;
            // The braces are literal characters in the pattern: it matches keys that begin with
            // the prefix wrapped in braces, not with the bare prefix.
            await foreach (var key in server.KeysAsync(pattern: "{" + prefix + "}*"))
                await db.KeyDeleteAsync(key);
        }
    }

    // ---- the servers started here ----

    private void StopOwnServers()
    {
        // The exchange is atomic, so when disposal and process exit both arrive here, the later
        // caller returns at once.
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        // PostgreSQL keeps postmaster.pid while it runs, so a failed start skips the stop. The
        // immediate mode omits the clean shutdown, as the data is deleted next.
        if (pgBin is not null && folder is not null && File.Exists(Path.Combine(folder, "pg", "postmaster.pid")))
            RunAs(Path.Combine(pgBin, "pg_ctl"), ["-D", Path.Combine(folder, "pg"), "-m", "immediate", "stop"], null);
        if (redisProcess is { HasExited: false })
        {
            redisProcess.Kill();
            // Waits up to five seconds for the process to end, since it has its log open in the
            // folder about to be deleted.
            redisProcess.WaitForExit(5000);
        }
        redisProcess?.Dispose();
        if (folder is not null)
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private string OwnFolder()
    {
        if (folder is not null) return folder;
        folder = Path.Combine(Path.GetTempPath(), "eightball-bench-engines-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The server's own user (below, when running as root) reaches its data folder inside.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute |
            UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        return folder;
    }

    /// <summary>
    /// Returns null so that a start method can report the problem and give up in a single return
    /// statement.
    /// </summary>
    private static string? Missing(string what)
    {
        Console.Error.WriteLine($"bench: {what}; install it with `{Install}`, or name running servers in {PostgresVariable} and {RedisVariable}");
        return null;
    }

    /// <summary>
    /// The line reads "Uid:", then the real user id and others, split by tabs; a second field of
    /// "0" means root. Where /proc does not exist the answer is false.
    /// </summary>
    private static bool IsRoot() => File.Exists("/proc/self/status") &&
        File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Uid:", StringComparison.Ordinal))?.Split('\t', StringSplitOptions.RemoveEmptyEntries) is [_, "0", ..];

    /// <summary>
    /// As root, initdb with its arguments becomes runuser with -u postgres -- initdb and those
    /// arguments.
    /// </summary>
    private int RunAs(string program, string[] args, string? log) =>
        runAs.Length == 0 ? Run(program, args, quiet: true, log) : Run(runAs[0], [.. runAs[1..], program, .. args], quiet: true, log);

    /// <summary>
    /// Returns the program's exit code, or -1 when it ran past StartLimit and was killed or could
    /// not be started at all, so callers need only compare with 0.
    /// </summary>
    private static int Run(string program, string[] args, bool quiet, string? log = null)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start)!;
            // Both streams are read at the same time, because a program blocked on one full pipe
            // would never exit. The results are waited for only when they are to be written
            // somewhere.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(StartLimit))
            {
                process.Kill(entireProcessTree: true);
                return -1;
            }
            if (log is not null) File.WriteAllText(log, output.Result + errors.Result);
            else if (!quiet) Console.Error.Write(errors.Result);
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    /// <summary>
    /// The two system folders come after those of PATH, so an installation on PATH wins and a PATH
    /// without /usr/sbin still finds the server.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Append("/usr/sbin").Append("/usr/bin")
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Gives the last line that is not blank, for an error message. A missing, unreadable or blank
    /// file yields "no log", so reporting one failure does not raise another.
    /// </summary>
    private static string LastLine(string file)
    {
        try { return File.ReadLines(file).LastOrDefault(l => l.Trim().Length > 0)?.Trim() ?? "no log"; }
        catch (IOException) { return "no log"; }
    }

    public static int FreePort()
    {
        // Port 0 makes the system choose a free port. Nothing holds it once the listener stops, so
        // it should be used soon.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
