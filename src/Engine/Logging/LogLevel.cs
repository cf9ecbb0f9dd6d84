namespace EightBall.Engine.Logging;

/// <summary>How much a log line matters; lines below <see cref="Log.MinimumLevel"/> are dropped.</summary>
public enum LogLevel { Debug, Info, Warning, Error }
