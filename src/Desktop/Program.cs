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
            Console.Error.WriteLine("usage: EightBall.Desktop [--size WxH] [--scene NAME] [--screenshot PATH [--frames N]] [--autoplay [--matches N]]");
            return 2;
        }
        if (Environment.GetEnvironmentVariable("EIGHTBALL_LOG") is "debug") Log.MinimumLevel = LogLevel.Debug;
        try
        {
            // A screenshot run draws and exits: it needs no services and leaves the machine's port alone.
            using var services = options.ScreenshotPath is null ? EmbeddedServices.StartIfNoneAnswers() : null;
            using var game = new PoolGame(options);
            game.Run();
            return game.ExitCode;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Host: the game window failed: {e}");
            return 1;
        }
    }
}
