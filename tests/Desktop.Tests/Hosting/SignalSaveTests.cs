using System.Diagnostics;
using System.Runtime.InteropServices;
using EightBall.Engine.Storage;

namespace EightBall.Desktop.Tests.Hosting;

/// <summary>
/// A logout or shutdown of the desktop (SIGTERM), Ctrl-C (SIGINT) or a closed terminal (SIGHUP)
/// during play: the preferences changed before it are on disk when the process is gone.
/// </summary>
public sealed class SignalSaveTests : IClassFixture<VirtualDisplay>, IDisposable
{
    private const int SIGHUP = 1;
    private const int SIGINT = 2;
    private const int SIGTERM = 15;
    private readonly VirtualDisplay display;
    private readonly string root = Directory.CreateTempSubdirectory("signal-save-").FullName;

    public SignalSaveTests(VirtualDisplay display) => this.display = display;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private static bool IsIgnoredHere(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    [Theory]
    [InlineData(SIGTERM)]
    [InlineData(SIGINT)]
    [InlineData(SIGHUP)]
    public void A_signal_during_play_keeps_the_changes_made_before_it(int signal)
    {
        // A test run started in the background of a shell ignores Ctrl-C, and so would the game it starts.
        if (signal == SIGINT && IsIgnoredHere(SIGINT)) return;
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(HostProcess.HostDll());
        foreach (var a in new[] { "--scene", EightBall.Game.Scenes.GameSceneBuilder.SceneName }) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display.Name;
        info.Environment["EIGHTBALL_APIBASEURL"] = HostProcess.PrivateServicesAddress();
        foreach (var name in new[] { "XDG_CONFIG_HOME", "XDG_DATA_HOME", "XDG_CACHE_HOME" }) info.Environment[name] = Path.Combine(root, name);
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var playing = new ManualResetEventSlim();
        using var host = Process.Start(info)!;
        try
        {
            host.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                output.Enqueue(e.Data);
                // The audio service stores the default volumes as it wakes; the rack is raised once all have woken.
                if (e.Data.Contains("Raise 198", StringComparison.Ordinal)) playing.Set();
            };
            host.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
            host.BeginOutputReadLine();
            host.BeginErrorReadLine();
            Assert.True(playing.Wait(TimeSpan.FromMinutes(1)), "the game did not start:\n" + string.Join("\n", output));

            Assert.Equal(0, SendSignal(host.Id, signal));

            Assert.True(host.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not end on the signal");
        }
        finally
        {
            if (!host.HasExited) host.Kill();
            HostProcess.StopServicesStartedIn(string.Join("\n", output));
        }
        var store = new PreferencesStore(Path.Combine(root, "XDG_CONFIG_HOME", "EightBall"));
        Assert.True(store.HasKey("musicVolume") && store.HasKey("mixerVolume"), "the volumes were lost:\n" + string.Join("\n", output));
    }
}
