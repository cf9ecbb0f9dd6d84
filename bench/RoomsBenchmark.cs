/*
 * Measures event relaying by a services process that this program starts on a free loopback port
 * and kills at the end. RunAgainst registers two accounts per room, connects a shooter and a
 * watcher for each, streams a warm-up and then the measured load. Loop pumps all the clients and
 * is the one place where the stages wait. Each Pair stamps what its shooter sends in the shared
 * Meter, and the watcher's callback matches arrivals to those stamps by room and sequence number.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using EightBall.Realtime.Rooms;

namespace EightBall.Bench;

/// <summary>
/// Rooms of two clients on the local services, run as their own process on loopback: in each room
/// the shooter streams aim events every frame (60 a second) and a ball-state snapshot every 16
/// physics steps, for 10 s. Every client's callbacks run on one pumping thread, as in the game.
/// Prints events relayed per second, the relay latency (raise to the receiver's pump) and the
/// services' CPU use (100 % is one core).
/// </summary>
public static class RoomsBenchmark
{
    private static readonly TimeSpan Duration = TimeSpan.FromSeconds(10);
    /// <summary>
    /// One deadline for the whole run, from waiting for the services to the end of the measured
    /// stream.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);
    private const double FrameSeconds = 1 / 60.0;
    /// <summary>
    /// Counted in frames: a room sends 60 aim events and 60 / 16 = 3.75 snapshots a second, so 100
    /// rooms send about 6375 events a second.
    /// </summary>
    private const int SnapshotFrames = 16;
    private const byte AimCode = 7;
    private const byte SnapshotCode = 5;

    public static int Run(int rooms)
    {
        var folder = Path.Combine(Path.GetTempPath(), "eightball-bench-rooms-" + Guid.NewGuid().ToString("N"));
        using var services = StartServices(folder, out var address);
        try
        {
            return RunAgainst(services, address, rooms).GetAwaiter().GetResult();
        }
        finally
        {
            // The services must be gone before their data folder is deleted. A folder that still
            // cannot be removed is left behind without spoiling the result.
            if (!services.HasExited) services.Kill(entireProcessTree: true);
            services.WaitForExit(5000);
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static async Task<int> RunAgainst(Process services, Uri address, int rooms)
    {
        var deadline = DateTime.UtcNow + Limit;
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
        await WaitUntilUp(http, deadline);
        var tokens = await RegisterAll(http, 2 * rooms);

        var clients = tokens.Select(t => new RoomClient(new RoomClientSettings(address), () => t)).ToArray();
        var meter = new Meter(rooms);
        var pairs = Enumerable.Range(0, rooms).Select(r => new Pair(r, clients[2 * r], clients[2 * r + 1], meter)).ToArray();
        foreach (var c in clients) c.ConnectUsingSettings();
        // Each step of the setup waits for all clients before the next begins: connect, create,
        // join.
        Loop(clients, () => clients.All(c => c.IsConnectedAndReady), deadline, null);
        foreach (var p in pairs) p.Shooter.CreateRoom("bench-" + p.Room.ToString(CultureInfo.InvariantCulture), new RoomOptions(2));
        Loop(clients, () => pairs.All(p => p.Shooter.InRoom), deadline, null);
        foreach (var p in pairs) p.Watcher.JoinRoom(p.Shooter.CurrentRoom!.Name);
        // Waits until the shooter too sees both players, so that no event is raised before there
        // is someone to receive it.
        Loop(clients, () => pairs.All(p => p.Watcher.InRoom && p.Shooter.CurrentRoom!.PlayerCount == 2), deadline, null);

        // Warm up, then measure.
        Stream(clients, pairs, TimeSpan.FromSeconds(2), deadline);
        // Drops the warm-up's stamps as well as its counts. Warm-up events still on their way are
        // then ignored, because sequence numbers run on and cannot match a new stamp.
        meter.Reset();
        var cpuBefore = services.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Stream(clients, pairs, Duration, deadline);
        // Let the last events land before the counts are read.
        Loop(clients, () => meter.Received >= meter.Sent, DateTime.UtcNow + TimeSpan.FromSeconds(5), null);
        wall.Stop();
        // Discards process values that may be cached, so the second CPU reading is current.
        services.Refresh();
        var cpu = (services.TotalProcessorTime - cpuBefore).TotalSeconds / wall.Elapsed.TotalSeconds * 100;

        foreach (var c in clients) await c.DisposeAsync();
        var lost = meter.Sent - meter.Received;
        // Divides by the sending time; the wall time used for the CPU figure also includes the
        // wait for the last events.
        var perSecond = meter.Received / Duration.TotalSeconds;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "sent {0}, received {1}, lost {2}", meter.Sent, meter.Received, lost));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "rooms: {0} rooms, {1:F0} events/s relayed, p50 {2:F1} ms, p99 {3:F1} ms, server CPU {4:F0} %",
            rooms, perSecond, meter.Percentile(0.50), meter.Percentile(0.99), cpu));
        return lost == 0 ? 0 : 1;
    }

    /// <summary>The game's frame loop for every client at once: pump, and raise what a shooter raises in that frame.</summary>
    private static void Stream(RoomClient[] clients, Pair[] pairs, TimeSpan time, DateTime deadline)
    {
        // Each shooter's frames run on their own phase, as separate devices do; none waits for another.
        var clock = Stopwatch.StartNew();
        // Frames already raised by each pair, which fixes when its next one is due.
        var frames = new int[pairs.Length];
        Loop(clients, () => clock.Elapsed >= time, deadline, () =>
        {
            var now = clock.Elapsed.TotalSeconds;
            for (var i = 0; i < pairs.Length; i++)
            {
                // Spreads the pairs over one frame: of 100 pairs, number 50 starts about 8.3 ms
                // after number 0.
                var phase = FrameSeconds * i / pairs.Length;
                // A loop, not a single test, so a late pump catches up: after a 50 ms delay about
                // three frames are raised at once and the average stays at 60 a second.
                while (phase + frames[i] * FrameSeconds <= now)
                {
                    // Snapshots are staggered by pair as well: pair 3 sends them on frames 3, 19,
                    // 35 and so on.
                    pairs[i].Raise(frames[i] % SnapshotFrames == i % SnapshotFrames);
                    frames[i]++;
                }
            }
        });
    }

    /// <summary>
    /// Pumps all clients on the calling thread until done holds, and throws once the deadline has
    /// passed. done is tested first, so a condition already met costs no pump.
    /// </summary>
    private static void Loop(RoomClient[] clients, Func<bool> done, DateTime deadline, Action? perFrame)
    {
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The benchmark did not finish in time.");
            foreach (var c in clients) c.DispatchIncoming();
            perFrame?.Invoke();
            // A game's frame loop never sleeps a whole millisecond between pumps; yielding keeps the pump close to the wire.
            if (perFrame is null) Thread.Sleep(1);
            else Thread.Yield();
        }
    }

    /// <summary>
    /// One room's two clients. It is registered as a callback target on the watcher only, so
    /// OnEvent sees what the watcher receives.
    /// </summary>
    private sealed class Pair : IRoomCallbacks
    {
        private readonly Meter meter;
        /// <summary>
        /// Shared by aim events and snapshots, so a number is unique within its room. It is not
        /// reset between warm-up and measurement.
        /// </summary>
        private int sequence;

        public Pair(int room, RoomClient shooter, RoomClient watcher, Meter meter)
        {
            Room = room;
            Shooter = shooter;
            Watcher = watcher;
            this.meter = meter;
            watcher.AddCallbackTarget(this);
        }

        public int Room { get; }
        public RoomClient Shooter { get; }
        public RoomClient Watcher { get; }

        public void Raise(bool snapshot)
        {
            // The first float carries the sequence number to the receiver. A float holds whole
            // numbers exactly up to 16,777,216, and a room sends only some 765 events in 12 s.
            Send(AimCode, seq => new WireValue(WireKind.Rotation, Floats: [seq, 0f, 0.7071f, 0.7071f]));
            if (snapshot) Send(SnapshotCode, seq =>
            {
                // 144 floats of repeating filler between -0.5 and about 0.54; the first is then
                // overwritten with the sequence number.
                var floats = new float[48 * 3];
                for (var i = 0; i < floats.Length; i++) floats[i] = (i % 7) * 0.173f - 0.5f;
                floats[0] = seq;
                return new WireValue(WireKind.Vectors, Floats: floats);
            });
        }

        private void Send(byte code, Func<int, WireValue> content)
        {
            var seq = sequence++;
            meter.Sent++;
            // Stamped before the content is built and raised, so the latency includes that work
            // and an arrival cannot come before its stamp.
            meter.Stamp(Room, seq);
            Shooter.RaiseEvent(code, content(seq));
        }

        public void OnEvent(RoomEventMessage message)
        {
            // Events without floats carry no sequence number and are not counted.
            if (message.Content?.Floats is not { Length: > 0 } f) return;
            meter.Arrived(Room, (int)f[0]);
        }
    }

    /// <summary>
    /// Holds the send time of each event still on its way, in one dictionary per room. It has no
    /// locks and relies on sending and receiving both happening on the pumping thread.
    /// </summary>
    private sealed class Meter(int rooms)
    {
        private readonly Dictionary<int, long>[] sentAt = Enumerable.Range(0, rooms).Select(_ => new Dictionary<int, long>()).ToArray();
        private readonly List<double> latencies = [];

        public long Sent { get; set; }
        public long Received { get; private set; }

        public void Stamp(int room, int seq) => sentAt[room][seq] = Stopwatch.GetTimestamp();

        public void Arrived(int room, int seq)
        {
            // Remove finds and uses up the stamp in one step, so a second arrival of the same
            // event, or one from before Reset, is not counted.
            if (!sentAt[room].Remove(seq, out var at)) return;
            Received++;
            latencies.Add(Stopwatch.GetElapsedTime(at).TotalMilliseconds);
        }

        public void Reset()
        {
            Sent = 0;
            Received = 0;
            latencies.Clear();
            foreach (var d in sentAt) d.Clear();
        }

        /// <summary>
        /// Picks a real sample by truncated index: 0.99 of 1000 samples is index 990. Without
        /// samples the result is NaN.
        /// </summary>
        public double Percentile(double p)
        {
            if (latencies.Count == 0) return double.NaN;
            var sorted = latencies.Order().ToArray();
            return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
        }
    }

    // ---- the services process ----

    private static Process StartServices(string folder, out Uri address)
    {
        var port = FreePort();
        address = new Uri($"http://127.0.0.1:{port}");
        // Expects the services' build output in a "services" folder next to the benchmark.
        var dll = Path.Combine(AppContext.BaseDirectory, "services", "EightBall.Services.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("The services were not built beside the benchmark.", dll);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--urls", address.ToString().TrimEnd('/'), "--Backend:DataFolder=" + folder, "--Backend:LoginAttemptsPerMinute=100000", "--Logging:LogLevel:Default=Warning" })
            start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("The services did not start.");
        // Both redirected pipes must be read, or the child would block once one fills up. Standard
        // output is dropped and errors are passed on; null data marks the end of the stream.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("services: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a free port. The listener has to stop before the
    /// services can bind to it.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static async Task WaitUntilUp(HttpClient http, DateTime deadline)
    {
        while (true)
        {
            try
            {
                // The status is not checked, so any HTTP answer, even 404, means the server is up.
                // Only failed requests are retried, every 100 ms, and after the deadline the last
                // exception goes to the caller.
                await http.GetAsync("/");
                return;
            }
            catch (HttpRequestException)
            {
                if (DateTime.UtcNow > deadline) throw;
                await Task.Delay(100);
            }
        }
    }

    private static async Task<string[]> RegisterAll(HttpClient http, int count)
    {
        var tokens = new string[count];
        // Runs at most one registration per processor at a time. Each writes its own slot, so
        // tokens keep the order that the pairing by 2r and 2r + 1 uses.
        using var gate = new SemaphoreSlim(Environment.ProcessorCount);
        await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            try { tokens[i] = await Register(http, i); }
            finally { gate.Release(); }
        }));
        return tokens;
    }

    private static async Task<string> Register(HttpClient http, int i)
    {
        var email = $"bench{i}-{Guid.NewGuid():N}@example.com";
        const string password = "bench-pass";
        (await http.PostAsJsonAsync("/auth/register", new { email, password, displayName = "Bench " + i, phoneNumber = "" })).EnsureSuccessStatusCode();
        var login = await http.PostAsJsonAsync("/auth/login", new { email, password });
        login.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await login.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("token").GetString()!;
    }
}
