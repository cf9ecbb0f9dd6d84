/*
 * Starts the built game as a child process on a virtual display, with a file of random bytes where
 * its services database belongs. Output handlers on background threads collect every line and set
 * an event once a turn is announced; the test thread waits on that event, ends the game with
 * SIGTERM and only then judges the collected lines. The database bytes are compared last, so a
 * start that repaired or replaced the file would fail.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace EightBall.Desktop.Tests.Hosting;

/// <summary>The real window with a damaged services database in its data folder: it starts, says once why the services are missing, and plays at the table.</summary>
public sealed class DamagedServicesDatabaseTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private const int SIGTERM = 15;
    private readonly VirtualDisplay display;
    /// <summary>
    /// Holds the config, data and cache folders of the host; Dispose deletes it, so the host and
    /// its services must have ended by then.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("damaged-services-db-").FullName;

    public DamagedServicesDatabaseTests(VirtualDisplay display) => this.display = display;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Returns 0 when the signal was sent. Process.Kill would not do here, since SIGKILL gives the
    /// game no chance to end by itself.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    [Fact]
    public void The_window_starts_says_once_that_the_services_could_not_start_and_the_simple_players_play_on_this_machine()
    {
        var data = Path.Combine(root, "XDG_DATA_HOME", "EightBall");
        Directory.CreateDirectory(data);
        var garbage = new byte[16384];
        // The fixed seed gives the same bytes on every run.
        new Random(3).NextBytes(garbage);
        File.WriteAllBytes(Path.Combine(data, "services.db"), garbage);

        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { HostProcess.HostDll(), "--autoplay" }) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display.Name;
        info.Environment["EIGHTBALL_APIBASEURL"] = HostProcess.PrivateServicesAddress();
        foreach (var name in new[] { "XDG_CONFIG_HOME", "XDG_DATA_HOME", "XDG_CACHE_HOME" }) info.Environment[name] = Path.Combine(root, name);
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var turnPassed = new ManualResetEventSlim();
        using var host = Process.Start(info)!;
        try
        {
            host.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                output.Enqueue(e.Data);
                // a shot was played and the turn went on: the table runs without the services
                if (e.Data.Contains("Bubble: Player ", StringComparison.Ordinal) && e.Data.Contains(" turn", StringComparison.Ordinal)) turnPassed.Set();
            };
            host.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
            host.BeginOutputReadLine();
            host.BeginErrorReadLine();
            Assert.True(turnPassed.Wait(TimeSpan.FromMinutes(2)), "no shot was played:\n" + string.Join("\n", output));
            Assert.Equal(0, SendSignal(host.Id, SIGTERM));
            Assert.True(host.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not end on the signal");
            // The timed wait can return before the last redirected lines are handled; this one
            // also waits for the end of both streams, which the counts below depend on.
            host.WaitForExit();
        }
        finally
        {
            // Reached with the host still running only when an assertion or the wait failed.
            if (!host.HasExited) host.Kill();
            HostProcess.StopServicesStartedIn(string.Join("\n", output));
        }
        Assert.Single(output, l => l.Contains("the local services could not start", StringComparison.Ordinal));
        Assert.DoesNotContain(output, l => l.Contains("Unhandled exception", StringComparison.Ordinal) && !l.Contains("could not start", StringComparison.Ordinal));
        Assert.Equal(garbage, File.ReadAllBytes(Path.Combine(data, "services.db")));
    }
}
