using System.Globalization;

namespace EightBall.Engine.Logging;

/// <summary>
/// The game's log. Lines go to every sink; the console sink is there from the start and prints
/// a time stamp. Tests add a capture sink to read what was said.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<LogEntry>[] sinks = [ConsoleSink];

    /// <summary>Lines below this level are dropped before they reach any sink.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var entry = new LogEntry(Clock(), level, message);
        foreach (var sink in sinks) sink(entry);
    }

    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        lock (Gate) sinks = [.. sinks, sink];
        return new Removal(sink);
    }

    /// <summary>Drops the console sink (benchmarks and noisy tests).</summary>
    public static void MuteConsole()
    {
        lock (Gate) sinks = sinks.Where(s => s != (Action<LogEntry>)ConsoleSink).ToArray();
    }

    /// <summary>The console line of an entry: "HH:mm:ss.fff [level] message".</summary>
    public static string Format(LogEntry e) =>
        string.Create(CultureInfo.InvariantCulture, $"{e.Time:HH:mm:ss.fff} [{LevelName(e.Level)}] {e.Message}");

    private static void ConsoleSink(LogEntry e)
    {
        var text = Format(e);
        if (e.Level >= LogLevel.Warning) Console.Error.WriteLine(text);
        else Console.WriteLine(text);
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        _ => "error",
    };

    private sealed class Removal(Action<LogEntry> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate) sinks = sinks.Where(s => s != sink).ToArray();
        }
    }
}
