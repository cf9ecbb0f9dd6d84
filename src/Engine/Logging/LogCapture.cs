namespace EightBall.Engine.Logging;

/// <summary>Collects log lines while it lives; for tests and for the host's diagnostics.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = [];
    private readonly IDisposable registration;

    public LogCapture() : this(thisThreadOnly: false)
    {
    }

    /// <param name="thisThreadOnly">Collect only lines logged on the thread that makes the capture:
    /// a test that steps its own world on its thread then does not see lines of tests running beside it.</param>
    public LogCapture(bool thisThreadOnly)
    {
        var thread = Environment.CurrentManagedThreadId;
        registration = Log.AddSink(e =>
        {
            if (thisThreadOnly && Environment.CurrentManagedThreadId != thread) return;
            lock (entries) entries.Add(e);
        });
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) =>
        Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose() => registration.Dispose();
}
