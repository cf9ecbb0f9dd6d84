using EightBall.Desktop.Device;
using EightBall.Engine.Logging;
using EightBall.Game.Core;

namespace EightBall.Desktop.Hosting;

/// <summary>
/// What the host checks before it opens the window, so that a start that cannot work ends at
/// once with a sentence saying why, and a setting it cannot use says what it uses instead.
/// </summary>
public static class StartupChecks
{
    public const string LogSetting = "EIGHTBALL_LOG";

    private static readonly string[] Levels = ["debug", "info", "warning", "error"];

    /// <summary>Sets the log's level from the EIGHTBALL_LOG setting; an unknown value is said and the default kept.</summary>
    public static void ApplyLogSetting(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return;
        var name = value.Trim().ToLowerInvariant();
        if (name == "warn") name = "warning";
        var index = Array.IndexOf(Levels, name);
        if (index >= 0)
        {
            Log.MinimumLevel = (LogLevel)index;
            return;
        }
        Log.Warning($"Host: {LogSetting} is '{value}', which is not a log level ({string.Join(", ", Levels)}); {Levels[(int)Log.MinimumLevel]} is used.");
    }

    /// <summary>Reads the installation settings now, so that what is wrong with them is said at start.</summary>
    public static void ReadSettings() => _ = GameSettings.Current;

    /// <summary>Null when a picture can be written at <paramref name="path"/>; else why not. No folder is made.</summary>
    public static string? ScreenshotPathProblem(string? path)
    {
        if (path is null) return null;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--screenshot: '{path}' is not a usable path ({e.Message})";
        }
        if (Directory.Exists(full)) return $"--screenshot: '{path}' is a folder; give the path of the picture file in it";
        var folder = Path.GetDirectoryName(full);
        if (folder is not null && !Directory.Exists(folder))
            return $"--screenshot: the folder '{folder}' does not exist; the picture is written only into a folder that exists";
        return null;
    }

    /// <summary>Before the window: null when the environment names a display; else why there is none.</summary>
    public static string? MissingDisplay(Func<string, string?> environment)
    {
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        return NoDisplay("DISPLAY is not set");
    }

    /// <summary>After the window was made: null when it is on a real display; else why it is not.</summary>
    public static string? DisplayThatDoesNotAnswer(Func<string, string?> environment)
    {
        var driver = SdlNative.CurrentVideoDriver();
        if (driver is not null && driver is not ("offscreen" or "dummy")) return null;
        var named = environment("DISPLAY") is { Length: > 0 } display ? $"the display '{display}' does not answer" : "the display does not answer";
        return NoDisplay(named);
    }

    private static string NoDisplay(string why) =>
        $"there is no display to open the window on ({why}). To draw a picture without one, run './run --screenshot PATH', which uses a virtual display (Xvfb).";
}
