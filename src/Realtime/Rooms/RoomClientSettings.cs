namespace EightBall.Realtime.Rooms;

/// <summary>Where the room service is and how closely the connection is watched.</summary>
public sealed record RoomClientSettings(Uri ServiceUrl)
{
    /// <summary>How long the client waits for a sign of the service before it counts the connection lost.</summary>
    public TimeSpan ServerTimeout { get; init; } = TimeSpan.FromSeconds(10);

    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The wait before a reconnect attempt; tests replace it to run without waiting.</summary>
    public Func<TimeSpan, CancellationToken, Task> Delay { get; init; } = Task.Delay;
}
