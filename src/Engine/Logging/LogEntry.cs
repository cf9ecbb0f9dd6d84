namespace EightBall.Engine.Logging;

/// <summary>One line the game logged.</summary>
public readonly record struct LogEntry(DateTime Time, LogLevel Level, string Message);
