using System.Globalization;

namespace EightBall.Desktop.Hosting;

/// <summary>
/// Command-line options of the host: "--screenshot PATH" saves the picture after "--frames N"
/// frames (default 10) and exits; "--scene NAME" opens a built-in check scene instead of the game.
/// </summary>
public sealed record HostOptions(string? ScreenshotPath, int Frames, string? Scene)
{
    public const int DefaultFrames = 10;

    public static HostOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        string? screenshot = null, scene = null;
        var frames = DefaultFrames;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value() => i + 1 < args.Count ? args[++i] : null;
            switch (arg)
            {
                case "--screenshot":
                    screenshot = Value();
                    if (string.IsNullOrWhiteSpace(screenshot)) error = "--screenshot needs a file path";
                    break;
                case "--frames":
                    var text = Value();
                    if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out frames) || frames < 1)
                        error = $"--frames needs a whole number of at least 1, not '{text}'";
                    break;
                case "--scene":
                    scene = Value();
                    if (string.IsNullOrWhiteSpace(scene)) error = "--scene needs a name";
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    break;
            }
            if (error is not null) break;
        }
        return new HostOptions(screenshot, frames, scene);
    }
}
