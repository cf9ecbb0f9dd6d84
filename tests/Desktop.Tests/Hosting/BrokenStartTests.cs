/*
 * Starts the real host as a separate process in deliberately damaged surroundings and judges it by
 * its exit code, its output and the files it leaves. A scenario name goes through one arranging
 * method, which builds folders and files on disk and returns the environment, arguments and
 * expected messages; the theory runs every scenario through the same checks. Two further tests
 * reuse a scenario by its name to look closely at the preferences and settings files afterwards.
 * xUnit builds a new instance for each case, so each has its own temporary root, while the virtual
 * display is shared by the class.
 */
using System.Text;
using System.Text.RegularExpressions;
using EightBall.Engine.Storage;
using EightBall.Game.Core;

namespace EightBall.Desktop.Tests.Hosting;

/// <summary>
/// The real host started in broken environments and on broken files: each one either starts and
/// says what it does instead, or stops at once with a sentence saying why; never a stack trace.
/// </summary>
public sealed class BrokenStartTests : IClassFixture<VirtualDisplay>, IDisposable
{
    /// <summary>
    /// Matches an indented .NET frame such as "   at Game.Program.Main(String[] args)"; Multiline
    /// lets it be found on any line of the output.
    /// </summary>
    private static readonly Regex StackTrace = new(@"^\s+at \S+\(", RegexOptions.Multiline);
    private readonly VirtualDisplay display;
    private readonly string root = Directory.CreateTempSubdirectory("broken-start-").FullName;

    public BrokenStartTests(VirtualDisplay display) => this.display = display;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Must stay in step with XDG_CONFIG_HOME in Arrange: files planted anywhere else would not be
    /// the ones the host reads.
    /// </summary>
    private string Config => Path.Combine(root, "config", "EightBall");
    private string Shot => Path.Combine(root, "shot.png");

    /// <summary>
    /// Each name must equal a case label in Arrange, except the last, which is served by the
    /// default branch; a misspelt name would silently run that branch instead of failing.
    /// </summary>
    public static TheoryData<string> Cases =>
    [
        "fonts that are not fonts", "settings that are not text, and an unknown log level",
        "preferences with a bad value, a byte-order mark and a damaged key file", "a folder where the preferences file goes",
        "fonts that are devices", "preferences and settings that are a device and a pipe",
        "no display", "a display that does not answer", "an unknown scene", "a screenshot into a missing folder",
    ];

    /// <summary>
    /// Said holds fragments that must all occur in the output, in any order; Starts chooses between
    /// exit code 0 with a picture and a non-zero exit without one.
    /// </summary>
    private sealed record Case(Dictionary<string, string> Environment, string[] Args, bool Starts, string[] Said);

    private Case Arrange(string name)
    {
        Directory.CreateDirectory(Config);
        var env = new Dictionary<string, string>
        {
            ["DISPLAY"] = display.Name,
            ["XDG_CONFIG_HOME"] = Path.Combine(root, "config"),
            ["XDG_DATA_HOME"] = Path.Combine(root, "data"),
            ["XDG_CACHE_HOME"] = Path.Combine(root, "cache"),
        };
        string[] shot = ["--screenshot", Shot, "--frames", "2"];
        switch (name)
        {
            case "fonts that are not fonts":
                var notFont = Path.Combine(root, "notes.ttf");
                var cut = Path.Combine(root, "cut.ttf");
                File.WriteAllText(notFont, "these are notes, not a font");
                // Needs this DejaVu file on the machine. Keeping the first third leaves a genuine
                // font beginning with its later data missing, a different failure from the plain
                // text in notFont.
                var real = File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf");
                File.WriteAllBytes(cut, real[..(real.Length / 3)]);
                env["EIGHTBALL_FONT"] = notFont;
                env["EIGHTBALL_FONT_BOLD"] = cut;
                return new(env, shot, true, ["EIGHTBALL_FONT names", "EIGHTBALL_FONT_BOLD names", "Fonts: using /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"]);
            case "fonts that are devices":
                // Both devices yield bytes without end, so a host that read them to the end would
                // never finish.
                env["EIGHTBALL_FONT"] = "/dev/zero";
                env["EIGHTBALL_FONT_BOLD"] = "/dev/urandom";
                return new(env, shot, true, ["EIGHTBALL_FONT names '/dev/zero'", "EIGHTBALL_FONT_BOLD names '/dev/urandom'", "not an ordinary file",
                    "Fonts: using /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"]);
            case "preferences and settings that are a device and a pipe":
                File.CreateSymbolicLink(Path.Combine(Config, PreferencesStore.FileName), "/dev/zero");
                // Opening a pipe for reading normally blocks until a writer appears, and none does
                // here; the host has to notice the file's kind to get past it.
                MakeFifo(Path.Combine(Config, GameSettings.FileName));
                return new(env, shot, true, [PreferencesStore.FileName + "' could not be read (it is a device, not an ordinary file)",
                    GameSettings.FileName + "' could not be read (it is a named pipe, not an ordinary file)"]);
            case "settings that are not text, and an unknown log level":
                // The byte 0xFF never occurs in valid UTF-8. The JSON around it is complete, so
                // that byte alone makes the file unreadable.
                File.WriteAllBytes(Path.Combine(Config, GameSettings.FileName), [.. "{\"ApiBaseUrl\":\"https://x.example/"u8, 0xFF, .. "\"}"u8]);
                env["EIGHTBALL_LOG"] = "loud";
                return new(env, shot, true, ["Settings: '", "could not be read", "EIGHTBALL_LOG is 'loud'"]);
            case "preferences with a bad value, a byte-order mark and a damaged key file":
                // A byte-order mark, two entries in plain ASCII, then a name whose text is "Zo"
                // followed by 0xFF. The closing quote and three braces complete the JSON, so the
                // damage stays within one value.
                File.WriteAllBytes(Path.Combine(Config, PreferencesStore.FileName),
                [
                    0xEF, 0xBB, 0xBF,
                    .. """{"version":1,"values":{"musicVolume":{"type":"float","value":0.25},"session_token":{"type":"protected","value":"AAAA"},"name":{"type":"text","value":"Zo"""u8,
                    0xFF, .. "\"}}}"u8,
                ]);
                File.WriteAllBytes(Path.Combine(Config, PreferencesStore.KeyFileName), [1, 2, 3]);
                return new(env, shot, true, ["'name' cannot be read by this version", "is damaged"]);
            case "a folder where the preferences file goes":
                Directory.CreateDirectory(Path.Combine(Config, PreferencesStore.FileName));
                return new(env, shot, true, ["is a folder", "could not be written"]);
            case "no display":
                env["DISPLAY"] = "";
                return new(env, shot, false, ["there is no display to open the window on (DISPLAY is not set)"]);
            case "a display that does not answer":
                // Takes the first number from 4700 to 4799 without an X11 socket: if X4700 exists,
                // the result is ":4701". First throws if all hundred are taken.
                env["DISPLAY"] = ":" + Enumerable.Range(4700, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}"));
                return new(env, [], false, ["there is no display to open the window on", "does not answer"]);
            case "an unknown scene":
                return new(env, ["--scene", "nosuch", .. shot], false, ["no scene named 'nosuch'", "GameScene", "smoke"]);
            default:
                // The parent folder is deliberately not created here; the theory later checks that
                // the host did not create it either.
                return new(env, ["--screenshot", Path.Combine(root, "missing", "shot.png")], false, ["does not exist"]);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_host_starts_or_stops_with_a_clear_message(string name)
    {
        var c = Arrange(name);

        var host = HostProcess.Run(c.Environment, c.Args);

        Assert.False(StackTrace.IsMatch(host.Output), $"{name}: a stack trace:\n{host.Output}");
        foreach (var text in c.Said) Assert.True(host.Output.Contains(text, StringComparison.Ordinal), $"{name}: not said '{text}':\n{host.Output}");
        if (c.Starts)
        {
            Assert.True(host.ExitCode == 0 && File.Exists(Shot), $"{name}: did not start (exit {host.ExitCode}):\n{host.Output}");
        }
        else
        {
            Assert.True(host.ExitCode != 0, $"{name}: exited 0:\n{host.Output}");
            Assert.False(File.Exists(Shot), $"{name}: drew a picture");
        }
        Assert.False(Directory.Exists(Path.Combine(root, "missing")), "a folder was made for the screenshot");
        // Holds for every case, including those where saving is refused: no temporary file may
        // stay beside the preferences.
        Assert.Empty(Directory.GetFiles(Config, "*.tmp*"));
    }

    [Fact]
    public void Files_that_are_not_ordinary_are_reported_once_each_and_stay_as_they_were()
    {
        var c = Arrange("preferences and settings that are a device and a pipe");

        var host = HostProcess.Run(c.Environment, c.Args);

        Assert.True(host.ExitCode == 0, host.Output);
        // Once when read; the refused save of the preferences says so once more, as for any file that cannot be read.
        Assert.Equal(1, Regex.Count(host.Output, @"\[warn\] Preferences: .*" + Regex.Escape(PreferencesStore.FileName + "' could not be read")));
        Assert.Equal(1, Regex.Count(host.Output, Regex.Escape(GameSettings.FileName + "' could not be read")));
        // Saving by replacing the file would remove the link, and LinkTarget would then be null.
        Assert.Equal("/dev/zero", new FileInfo(Path.Combine(Config, PreferencesStore.FileName)).LinkTarget);
        // Lists entries of every kind, so an added key file or backup also fails. The expected
        // names stand in ordinal order, which a renamed file could change.
        Assert.Equal([PreferencesStore.FileName, GameSettings.FileName], Directory.GetFileSystemEntries(Config).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    [Fact]
    public void Preferences_with_one_bad_value_keep_the_others_and_the_bad_one_as_it_was()
    {
        var c = Arrange("preferences with a bad value, a byte-order mark and a damaged key file");

        var host = HostProcess.Run(c.Environment, c.Args);

        Assert.True(host.ExitCode == 0, host.Output);
        var bytes = File.ReadAllBytes(Path.Combine(Config, PreferencesStore.FileName));
        // Arrange wrote this value without a space after the colon, so finding one shows that the
        // host rewrote the file and kept the good value.
        Assert.Contains("\"value\": 0.25", Encoding.UTF8.GetString(bytes));
        // Compared as bytes because decoding would turn 0xFF into a replacement character and hide
        // whether the original byte survived.
        Assert.True(bytes.AsSpan().IndexOf([.. "\"Zo"u8, (byte)0xFF]) >= 0, "the unreadable value was not kept as it was");
        Assert.Empty(Directory.GetFiles(Config, PreferencesStore.FileName + ".corrupt-*"));
    }
}
