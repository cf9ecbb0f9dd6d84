/*
 * Runs the desktop host from command line to exit code. Checks that need no window come first and
 * end the start with one sentence on standard error; only then are services and the game created.
 * Exit code 2 means unusable arguments or screenshot path, 1 a missing display or a failure,
 * otherwise the game's own code.
 */
using EightBall.Desktop.Hosting;
using EightBall.Engine.Logging;

namespace EightBall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = HostOptions.Parse(args, out var error);
        if (error is not null)
        {
            Console.Error.WriteLine($"8 Ball Pool: {error}");
            Console.Error.WriteLine("usage: EightBall.Desktop [--size WxH] [--scene NAME] [--screenshot PATH [--frames N]] [--autoplay [--online N | --friends PAIRFILE] [--matches N]]");
            return 2;
        }
        // Set before the settings are read, so messages from that reading already follow the
        // chosen level.
        StartupChecks.ApplyLogSetting(Environment.GetEnvironmentVariable(StartupChecks.LogSetting));
        StartupChecks.ReadSettings();
        if (StartupChecks.ScreenshotPathProblem(options.ScreenshotPath) is { } badPath) return Refuse(badPath, 2);
        // Screenshot runs need a named display too.
        if (StartupChecks.MissingDisplay(Environment.GetEnvironmentVariable) is { } noDisplay) return Refuse(noDisplay, 1);
        try
        {
            // A screenshot run draws and exits: it needs no services and leaves the machine's port alone.
            using var services = options.ScreenshotPath is null && options.GalleryDir is null ? ServicesProcess.StartIfNoneAnswers() : null;
            EightBall.Game.Core.ServicesStatus.Unavailable = ServicesProcess.Problem;
            using var game = new PoolGame(options);
            // Asked only once the game exists, since a set DISPLAY does not prove that anything
            // answers there; returning here disposes the game, then the services.
            if (StartupChecks.DisplayThatDoesNotAnswer(Environment.GetEnvironmentVariable) is { } deadDisplay) return Refuse(deadDisplay, 1);
            game.Run();
            return game.ExitCode;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Host: the game window failed: {e}");
            return 1;
        }
    }

    private static int Refuse(string why, int exitCode)
    {
        Console.Error.WriteLine($"8 Ball Pool: {why}");
        return exitCode;
    }
}
