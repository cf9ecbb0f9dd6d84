using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using EightBall.Desktop.Hosting;
using EightBall.Engine;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.Storage;
using EightBall.Engine.UI;
using EightBall.Game.Core;
using EightBall.Game.Online;

namespace EightBall.Bench;

/// <summary>
/// How long the game takes to become usable: the real window (under a virtual display when there is
/// none), with the local services started inside it as a player's first window does. A first start
/// on empty user folders runs until the login screen is drawn; it then makes an account on those
/// services and stores its login as the game does; a second start on the same folders runs until
/// the menu is drawn and takes the pointer. Each time counts from the start of the process.
/// </summary>
public static class StartBenchmark
{
    private const string ChildFlag = "--in-window";
    private const string Email = "start.bench@example.com";
    private const string Password = "start-bench-1";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public static int Run(string[] args)
    {
        var child = Array.IndexOf(args, ChildFlag);
        return child >= 0 && child + 1 < args.Length ? RunInWindow(args[child + 1]) : RunParent();
    }

    private static int RunParent()
    {
        var folder = Path.Combine(Path.GetTempPath(), "eightball-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var address = FreeLoopbackAddress();
            var first = RunChild(folder, address, "first");
            var stored = first is null ? null : RunChild(folder, address, "stored");
            if (first is null || stored is null) return 1;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "start: login screen after {0:0.00} s, menu after {1:0.00} s with a stored login", first, stored));
            return 0;
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>One start in a process of its own; its seconds, or null when it failed.</summary>
    private static double? RunChild(string folder, string address, string kind)
    {
        var info = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var name in new[] { "XDG_CONFIG_HOME", "XDG_DATA_HOME", "XDG_CACHE_HOME" })
            info.Environment[name] = Path.Combine(folder, name);
        info.Environment["EIGHTBALL_APIBASEURL"] = address;
        var command = new List<string>();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            command.AddRange(["xvfb-run", "-a", "-s", "-screen 0 1280x720x24"]);
        command.Add(Environment.ProcessPath!);
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") command.Add(Environment.GetCommandLineArgs()[0]);
        command.AddRange(["start", ChildFlag, kind]);
        info.FileName = command[0];
        foreach (var a in command.Skip(1)) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        double? seconds = null;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("start-child: ", StringComparison.Ordinal)
                && double.TryParse(line["start-child: ".Length..], NumberStyles.Float, CultureInfo.InvariantCulture, out var s)) seconds = s;
            else Console.WriteLine(line);
        }
        process.WaitForExit();
        if (process.ExitCode != 0 || seconds is null)
        {
            Console.Error.WriteLine($"start: the {kind} start failed (exit {process.ExitCode}).");
            return null;
        }
        return seconds;
    }

    private static int RunInWindow(string kind)
    {
        if (Environment.GetEnvironmentVariable("EIGHTBALL_BENCH_LOG") != "1") Log.MuteConsole();
        var began = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        // as the game's own start does: its settings, then its services when none answer, then the window
        StartupChecks.ReadSettings();
        using var services = ServicesProcess.StartIfNoneAnswers();
        using var game = new PoolGame(new HostOptions(null, HostOptions.DefaultFrames, null));
        double? seconds = null;
        string? failure = null;
        var deadline = DateTime.UtcNow + Patience;
        game.Meter.FrameEnded += () =>
        {
            if (seconds is not null || failure is not null) return;
            if (DateTime.UtcNow > deadline)
            {
                failure = $"nothing usable after {Patience.TotalSeconds:0} s";
                game.Exit();
                return;
            }
            if (!game.Meter.LastFrameDrawn || !(kind == "first" ? LoginShown(game.Runtime) : MenuUsable(game.Runtime))) return;
            seconds = (DateTime.UtcNow - began).TotalSeconds;
            if (kind == "first") failure = StoreALogin();
            game.Exit();
        };
        game.Run();
        if (failure is not null || seconds is null)
        {
            Console.Error.WriteLine("start: " + (failure ?? "the window closed first"));
            return 1;
        }
        Console.WriteLine("start-child: " + seconds.Value.ToString("0.000", CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>The login screen's buttons are up and take the pointer.</summary>
    private static bool LoginShown(GameRuntime runtime) =>
        runtime.Find("LoginCanvas") is { ActiveInHierarchy: true } login
        && login.GetComponentInChildren<Button>() is { Interactable: true };

    /// <summary>The menu scene's menu is up with nothing over it.</summary>
    private static bool MenuUsable(GameRuntime runtime)
    {
        if (runtime.Scenes.ActiveScene?.Name != EightBall.Game.Scenes.MenuSceneBuilder.SceneName) return false;
        if (runtime.FindObjectOfType<EightBall.Game.Menus.InitMenuScript>() is not { } menu) return false;
        return menu.menuCanvas is { ActiveInHierarchy: true } && menu.loadingPanel is not { ActiveInHierarchy: true };
    }

    /// <summary>An account on the window's services, stored as a login the next start uses; null when done.</summary>
    private static string? StoreALogin()
    {
        using var http = new HttpClient { BaseAddress = new Uri(StaticStrings.ApiBaseUrl), Timeout = TimeSpan.FromSeconds(20) };
        var reply = http.PostAsJsonAsync("/auth/register", new { email = Email, password = Password, displayName = "Bench", phoneNumber = "" })
            .GetAwaiter().GetResult();
        if (!reply.IsSuccessStatusCode) return "the account could not be made: " + (int)reply.StatusCode;
        PlayerPrefs.SetString(PlayFabManager.EmailAccountKey, Email);
        PlayerPrefs.SetProtectedString(PlayFabManager.PasswordKey, Password);
        PlayerPrefs.SetString(PreferenceKeys.LoggedType, PlayFabManager.LoggedTypeEmail);
        PlayerPrefs.Save();
        return null;
    }

    private static string FreeLoopbackAddress()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }
}
