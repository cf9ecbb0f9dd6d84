using System.Globalization;

namespace EightBall.Desktop.Hosting;

/// <summary>
/// Command-line options of the host: "--screenshot PATH" saves the picture after "--frames N"
/// frames (default 10) and exits; "--scene NAME" opens a built-in check scene instead of the game;
/// "--size WxH" opens the window at that size (default 1280 x 720); "--autoplay" lets two simple
/// players play one-device matches, "--online N" makes them one player of an online match at table N
/// instead ("--shots DIR" keeps pictures of its versus, winner and post-match screens in DIR),
/// "--friends PAIRFILE" makes it one of two windows that become friends and play a private match,
/// and "--matches N" exits after N of them; "--gallery DIR" saves a
/// picture of every screen into DIR and exits.
/// </summary>
public sealed record HostOptions(string? ScreenshotPath, int Frames, string? Scene, int Width = HostOptions.DefaultWidth, int Height = HostOptions.DefaultHeight,
    bool Autoplay = false, int Matches = 0)
{
    /// <summary>The table the online simple player plays at, or 0 for one-device play.</summary>
    public int OnlineTable { get; init; }

    /// <summary>The folder for the online simple player's pictures of the screens after the table, or none.</summary>
    public string? ShotsDir { get; init; }

    /// <summary>The file two friends windows meet through, or none.</summary>
    public string? FriendsPairFile { get; init; }

    /// <summary>The folder that "--gallery" fills, or none.</summary>
    public string? GalleryDir { get; init; }

    public const int DefaultFrames = 10;
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static HostOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        string? screenshot = null, scene = null, gallery = null, shots = null, friends = null;
        var frames = DefaultFrames;
        int width = DefaultWidth, height = DefaultHeight;
        var autoplay = false;
        var matches = 0;
        var online = 0;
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
                case "--size":
                    var size = Value();
                    if (!TryParseSize(size, out width, out height)) error = $"--size needs WIDTHxHEIGHT (each 64 to 8192), not '{size}'";
                    break;
                case "--gallery":
                    gallery = Value();
                    if (string.IsNullOrWhiteSpace(gallery)) error = "--gallery needs a folder";
                    break;
                case "--shots":
                    shots = Value();
                    if (string.IsNullOrWhiteSpace(shots)) error = "--shots needs a folder";
                    break;
                case "--autoplay":
                    autoplay = true;
                    break;
                case "--online":
                    var tableText = Value();
                    if (!int.TryParse(tableText, NumberStyles.None, CultureInfo.InvariantCulture, out online) || online < 1)
                        error = $"--online needs a table number of at least 1, not '{tableText}'";
                    break;
                case "--friends":
                    friends = Value();
                    if (string.IsNullOrWhiteSpace(friends)) error = "--friends needs the path of the pair file";
                    break;
                case "--matches":
                    var count = Value();
                    if (!int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out matches) || matches < 1)
                        error = $"--matches needs a whole number of at least 1, not '{count}'";
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    break;
            }
            if (error is not null) break;
        }
        if (error is null && matches > 0 && !autoplay) error = "--matches goes with --autoplay";
        if (error is null && online > 0 && !autoplay) error = "--online goes with --autoplay";
        if (error is null && shots is not null && online == 0) error = "--shots goes with --autoplay --online";
        if (error is null && friends is not null && !autoplay) error = "--friends goes with --autoplay";
        if (error is null && friends is not null && online > 0) error = "--friends and --online do not go together";
        return new HostOptions(screenshot, frames, scene, width, height, autoplay, matches)
        {
            GalleryDir = gallery, OnlineTable = online, ShotsDir = shots, FriendsPairFile = friends,
        };
    }

    private static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        var parts = text?.Split('x', 'X') ?? [];
        return parts.Length == 2 &&
               int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height) &&
               width is >= 64 and <= 8192 && height is >= 64 and <= 8192;
    }
}
