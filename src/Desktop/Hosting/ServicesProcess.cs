using System.Diagnostics;
using System.Globalization;
using EightBall.Engine.Logging;
using EightBall.Game.Core;
using EightBall.Services;
using EightBall.Services.Backend;

namespace EightBall.Desktop.Hosting;

/// <summary>
/// The local services as their own background program, started by the first window on this
/// machine and shared by every later one: a window that closes leaves them running for the others.
/// Each window sends a health probe now and then, which keeps them up; once no window has probed
/// and no game has been connected for the idle time of the settings, they end by themselves.
/// Their output goes to "services.log" in their data folder.
/// </summary>
public sealed class ServicesProcess : IDisposable
{
    public const string ProgramFile = "EightBall.Services.dll";
    public const string LogFileName = "services.log";
    public const string IdleSecondsSetting = "LocalServicesIdleSeconds";
    public const int DefaultIdleSeconds = 180;

    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    private readonly Uri baseUri;
    private readonly Timer? keepUp;

    private ServicesProcess(Uri baseUri, bool startedHere, Process? process, TimeSpan keepUpEvery)
    {
        this.baseUri = baseUri;
        StartedHere = startedHere;
        Process = process;
        keepUp = new Timer(_ => Answers(baseUri), null, keepUpEvery, keepUpEvery);
    }

    /// <summary>This window started them (another window's services are only used).</summary>
    public bool StartedHere { get; }

    /// <summary>The services' program when this window started it.</summary>
    public Process? Process { get; }

    public string Address => baseUri.GetLeftPart(UriPartial.Authority);

    /// <summary>Why the local services are missing, when they could not start; null otherwise. Said once in the log.</summary>
    public static string? Problem { get; private set; }

    /// <summary>Finds or starts the services for the settings' backend address; null when they run elsewhere or could not start (see <see cref="Problem"/>).</summary>
    public static ServicesProcess? StartIfNoneAnswers() =>
        StartIfNoneAnswers(GameSettings.Current.ApiBaseUrl, dataFolder: null, IdleTimeSetting());

    public static ServicesProcess? StartIfNoneAnswers(string baseUrl, string? dataFolder, TimeSpan idleTime)
    {
        Problem = null;
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || !uri.IsLoopback)
        {
            Log.Info($"Host: the backend at '{baseUrl}' is not on this machine; no local services are started.");
            return null;
        }
        var keepUpEvery = TimeSpan.FromSeconds(Math.Clamp(idleTime.TotalSeconds / 3, 1, 20));
        if (Answers(uri))
        {
            Log.Info($"Host: the local services already answer at {baseUrl}; this window uses them.");
            return new ServicesProcess(uri, startedHere: false, null, keepUpEvery);
        }
        var listen = $"http://{(uri.Host == "localhost" ? "127.0.0.1" : uri.Host)}:{uri.Port}";
        var folder = dataFolder ?? BackendOptions.DefaultDataFolder();
        var program = Path.Combine(AppContext.BaseDirectory, ProgramFile);
        if (!File.Exists(program)) return Fail($"their program {program} is missing");
        string logPath;
        long logStart;
        try
        {
            Directory.CreateDirectory(folder);
            logPath = Path.Combine(folder, LogFileName);
            logStart = File.Exists(logPath) ? new FileInfo(logPath).Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"their data folder {folder} cannot be used ({e.Message})");
        }

        Process process;
        try
        {
            process = System.Diagnostics.Process.Start(StartInfo(program, logPath, listen, folder, dataFolder is not null, idleTime))!;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return Fail($"their program could not be run ({e.Message})");
        }
        var deadline = DateTime.UtcNow + StartTimeout;
        while (DateTime.UtcNow < deadline)
        {
            if (Answers(uri))
            {
                // Two windows opened at once both start one; the second cannot take the port, ends, and this window uses the first.
                if (process.HasExited)
                {
                    Log.Info($"Host: the local services started meanwhile at {baseUrl}; this window uses them.");
                    process.Dispose();
                    return new ServicesProcess(uri, startedHere: false, null, keepUpEvery);
                }
                Log.Info($"Host: local services started at {listen} as their own program (process {process.Id}, log {logPath}).");
                return new ServicesProcess(uri, startedHere: true, process, keepUpEvery);
            }
            if (process.WaitForExit(200) && !Answers(uri))
                return Fail(FirstLineSince(logPath, logStart) ?? $"their program ended with status {process.ExitCode}");
        }
        try { process.Kill(); } catch (InvalidOperationException) { }
        return Fail($"they did not answer at {listen} within {StartTimeout.TotalSeconds:0} s (see {logPath})");
    }

    /// <summary>The setting's idle time: how long the services stay without any game, 10 s to a day.</summary>
    public static TimeSpan IdleTimeSetting()
    {
        var text = GameSettings.Current.Find(IdleSecondsSetting);
        if (text is null) return TimeSpan.FromSeconds(DefaultIdleSeconds);
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) && seconds is >= 10 and <= 86400)
            return TimeSpan.FromSeconds(seconds);
        Log.Warning($"Settings: '{IdleSecondsSetting}' is not a whole number of seconds from 10 to 86400 ('{text}'); {DefaultIdleSeconds} is used.");
        return TimeSpan.FromSeconds(DefaultIdleSeconds);
    }

    /// <summary>
    /// The services' program on the same dotnet host as this window, in a session of its own so that
    /// the window's terminal and its signals leave it alone; the shell only sends its output to the log
    /// (every value is an argument of its own, never part of the script).
    /// </summary>
    private static ProcessStartInfo StartInfo(string program, string logPath, string listen, string folder, bool passFolder, TimeSpan idleTime)
    {
        var info = new ProcessStartInfo { UseShellExecute = false, WorkingDirectory = AppContext.BaseDirectory };
        var setsid = FindOnPath("setsid");
        info.FileName = setsid ?? "/bin/sh";
        if (setsid is not null) info.ArgumentList.Add("/bin/sh");
        foreach (var a in new[]
                 {
                     "-c", "exec \"$@\" >>\"$0\" 2>&1 </dev/null", logPath, DotnetHost(), program, "--urls", listen,
                     $"--{IdleStop.SettingName}={(int)idleTime.TotalSeconds}",
                 })
            info.ArgumentList.Add(a);
        if (passFolder) info.ArgumentList.Add($"--{BackendOptions.Section}:{nameof(BackendOptions.DataFolder)}={folder}");
        return info;
    }

    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : FindOnPath("dotnet") ?? "dotnet";
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    /// <summary>The first line the services wrote to their log since this start: their reason for ending.</summary>
    private static string? FirstLineSince(string logPath, long start)
    {
        try
        {
            using var stream = new FileStream(logPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (stream.Length <= start) return null;
            stream.Position = start;
            var buffer = new byte[(int)Math.Min(4096, stream.Length - start)];
            var read = stream.Read(buffer, 0, buffer.Length);
            // the framework's log lines put their level and source on a line of their own: the words are on the next
            var line = System.Text.Encoding.UTF8.GetString(buffer, 0, read).Split('\n').Select(l => l.Trim())
                .FirstOrDefault(l => l.Length > 0 && !LogHeader.IsMatch(l));
            return line is null ? null : line.Length > 300 ? line[..300] + "..." : line;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static readonly System.Text.RegularExpressions.Regex LogHeader = new(@"^(trce|dbug|info|warn|fail|crit): \S+\[\d+\]$");

    private static ServicesProcess? Fail(string why)
    {
        why = why.TrimEnd('.');
        Problem = why;
        Log.Error($"Host: the local services could not start: {why}. Guest play works; online play needs the services.");
        return null;
    }

    /// <summary>True when our services' health probe answers at the address.</summary>
    private static bool Answers(Uri baseUri)
    {
        using var probe = new HttpClient { Timeout = ProbeTimeout };
        try
        {
            using var reply = probe.GetAsync(new Uri(baseUri, BackendSetup.HealthPath)).GetAwaiter().GetResult();
            return reply.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    /// <summary>The window is done: it stops keeping the services up; they stay for the other windows and end when idle.</summary>
    public void Dispose()
    {
        keepUp?.Dispose();
        Process?.Dispose();
    }
}
