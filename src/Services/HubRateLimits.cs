using System.Collections.Concurrent;

namespace EightBall.Services;

/// <summary>
/// How much one hub connection may send, per kind of message: a bucket of <see cref="Burst"/> that
/// fills at <see cref="PerSecond"/>. What comes over it is dropped; the log gets one line when a
/// connection first goes over and then at most one summary a minute (and one when it ends), never a
/// line per dropped message, so a flood fills neither the receivers nor the log.
/// </summary>
public sealed class HubRateLimit(string what, double perSecond, double burst, TimeProvider time, ILogger log, string? rate = null)
{
    public static readonly TimeSpan SummaryInterval = TimeSpan.FromMinutes(1);

    private readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);

    public double PerSecond { get; } = perSecond;
    public double Burst { get; } = burst;

    private sealed class Bucket(double tokens, long stamp)
    {
        public double Tokens = tokens;
        public long Stamp = stamp;
        public long Dropped;
        public long? LastReport;
    }

    /// <summary>True when the connection may send one more; false (and counted) when it is over its rate.</summary>
    public bool TryTake(string connectionId, string? userId)
    {
        var now = time.GetTimestamp();
        var bucket = buckets.GetOrAdd(connectionId, _ => new Bucket(Burst, now));
        lock (bucket)
        {
            bucket.Tokens = Math.Min(Burst, bucket.Tokens + time.GetElapsedTime(bucket.Stamp, now).TotalSeconds * PerSecond);
            bucket.Stamp = now;
            if (bucket.Tokens >= 1)
            {
                bucket.Tokens -= 1;
                return true;
            }
            bucket.Dropped++;
            if (bucket.LastReport is null)
            {
                log.LogWarning("{What} from {User} (connection {Connection}) come faster than {Rate}; the rest are dropped, counted once a minute.",
                    what, userId, connectionId, rate ?? PerSecond.ToString(System.Globalization.CultureInfo.InvariantCulture) + " a second");
                bucket.LastReport = now;
                bucket.Dropped = 0;
            }
            else if (time.GetElapsedTime(bucket.LastReport.Value, now) >= SummaryInterval) Report(bucket, connectionId, userId, now);
            return false;
        }
    }

    /// <summary>The connection ended: what it had dropped since the last summary is said, and its bucket forgotten.</summary>
    public void Forget(string connectionId, string? userId)
    {
        if (!buckets.TryRemove(connectionId, out var bucket)) return;
        lock (bucket)
            if (bucket.Dropped > 0) Report(bucket, connectionId, userId, time.GetTimestamp());
    }

    private void Report(Bucket bucket, string connectionId, string? userId, long now)
    {
        log.LogWarning("{What} from {User} (connection {Connection}): {Dropped} dropped over the rate since the last report.",
            what, userId, connectionId, bucket.Dropped);
        bucket.Dropped = 0;
        bucket.LastReport = now;
    }
}

/// <summary>
/// The limits of the hubs. Table events: the shooter's aim goes out every frame (60 a second, more
/// on a faster screen) beside the ball states, so the bucket is far above that. Private messages are
/// invitations and answers a person taps: 20 a second is more than anyone taps.
/// </summary>
public sealed class HubRateLimits(TimeProvider time, ILoggerFactory logs)
{
    public const double RoomEventsPerSecond = 300;
    public const double RoomEventsBurst = 600;
    public const double PrivateMessagesPerSecond = 20;
    public const double PrivateMessagesBurst = 20;

    public HubRateLimit RoomEvents { get; } =
        new("Room events", RoomEventsPerSecond, RoomEventsBurst, time, logs.CreateLogger("EightBall.Services.Rooms.RoomHub"));

    /// <summary>Lines about malformed messages: one a minute per connection, the rest counted.</summary>
    public HubRateLimit MalformedLines { get; } =
        new("Malformed messages", 1.0 / 60, 1, time, logs.CreateLogger("EightBall.Services.Rooms.RoomHub"), "one logged line a minute");

    public HubRateLimit PrivateMessages { get; } =
        new("Private messages", PrivateMessagesPerSecond, PrivateMessagesBurst, time, logs.CreateLogger("EightBall.Services.Chat.ChatHub"));
}
