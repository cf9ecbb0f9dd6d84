/*
 * Drives one limiter with a hand-moved clock and a logger that collects its lines. Each connection
 * draws from a bucket of 20 that refills at 20 a second, and the numbers of passed calls and log
 * lines are checked after each step in time.
 */
using Microsoft.Extensions.Logging;

namespace EightBall.Services.Tests.Hubs;

/// <summary>The per-connection limit of the hubs: a burst, a steady refill, and a log of one line a minute whatever is dropped.</summary>
public class HubRateLimitTests
{
    /// <summary>
    /// One timestamp unit is one TimeSpan tick, so Advance can add a span's ticks directly.
    /// </summary>
    private sealed class ManualTime : TimeProvider
    {
        public long Ticks;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Ticks;
        public void Advance(TimeSpan by) => Ticks += by.Ticks;
    }

    private sealed class Lines : ILogger
    {
        public List<string> Written { get; } = [];
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Written.Add(formatter(state, exception));
    }

    [Fact]
    public void A_burst_passes_then_the_rate_refills_and_each_minute_of_drops_is_one_line()
    {
        var time = new ManualTime();
        var log = new Lines();
        var limit = new HubRateLimit("Private messages", perSecond: 20, burst: 20, time, log);

        var passed = Enumerable.Range(0, 20_000).Count(_ => limit.TryTake("c1", "ann"));
        Assert.Equal(20, passed);
        Assert.Single(log.Written);
        Assert.Contains("Private messages from ann (connection c1) come faster than 20 a second", log.Written[0]);

        // Another connection has its own bucket.
        Assert.True(limit.TryTake("c2", "bo"));

        time.Advance(TimeSpan.FromSeconds(0.5));
        // Half a second at 20 a second refills 10, so 90 of these 100 are dropped. The minute is
        // not over, so no line is added.
        Assert.Equal(10, Enumerable.Range(0, 100).Count(_ => limit.TryTake("c1", "ann")));
        Assert.Single(log.Written);

        time.Advance(TimeSpan.FromSeconds(60));
        // A minute would refill 1200, but the bucket holds only 20, so the 21st attempt fails.
        Assert.Equal(20, Enumerable.Range(0, 21).Count(_ => limit.TryTake("c1", "ann")));
        Assert.Equal(2, log.Written.Count);
        // The first two rounds dropped 19,980 and 90, together 20,070.
        Assert.Contains(": 20070 dropped over the rate", log.Written[1]);

        for (var i = 0; i < 5; i++) limit.TryTake("c1", "ann");
        limit.Forget("c1", "ann");
        limit.Forget("c2", "bo");
        // Forgetting c1 writes out its five unreported drops; c2 had none and adds no line.
        Assert.Equal(3, log.Written.Count);
        Assert.Contains("5 dropped", log.Written[2]);
    }
}
