namespace EightBall.Realtime.Rooms;

/// <summary>The wait before each reconnect attempt: short at first, doubling, never beyond the cap.</summary>
public static class ReconnectBackoff
{
    public static readonly TimeSpan First = TimeSpan.FromSeconds(0.5);
    public static readonly TimeSpan Cap = TimeSpan.FromSeconds(8);

    public static TimeSpan Delay(int attempt)
    {
        if (attempt <= 0) return First;
        var seconds = First.TotalSeconds * Math.Pow(2, Math.Min(attempt, 16));
        return TimeSpan.FromSeconds(Math.Min(seconds, Cap.TotalSeconds));
    }
}
