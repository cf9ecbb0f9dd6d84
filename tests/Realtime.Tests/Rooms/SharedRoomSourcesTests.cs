using EightBall.Realtime.Rooms;
using EightBall.Services.Rooms;
using EightBall.Services.Shared;
using EightBall.Services.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;

namespace EightBall.Realtime.Tests.Rooms;

/// <summary>
/// Two instances' room registries on one Redis: the source an instance relays its connection's
/// events under follows what the other instance changes, and what it changes itself at once.
/// </summary>
[Trait("Engines", "both")]
public sealed class SharedRoomSourcesTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    [SharedEnginesFact]
    public async Task A_seat_the_other_instance_ends_stops_the_events_here_and_a_new_seat_is_seen_at_once()
    {
        var prefix = TestEngines.NewPrefix();
        using var here = new SharedState(new SharedStateOptions { Redis = TestEngines.RedisServer!, RedisPrefix = prefix });
        using var there = new SharedState(new SharedStateOptions { Redis = TestEngines.RedisServer!, RedisPrefix = prefix });
        var local = new RedisRoomRegistry(here, NullLogger<RedisRoomRegistry>.Instance);
        var remote = new RedisRoomRegistry(there, NullLogger<RedisRoomRegistry>.Instance);

        local.Connect("ann-connection", "ann");
        remote.Connect("ben-connection", "ben");
        Assert.Null(await local.SourceOfAsync("ann-connection"));
        Assert.True(local.Create("ann-connection", "table", new RoomOptions(2)).Result.Ok);
        Assert.Equal(new EventSource("table", 1, "ann"), await local.SourceOfAsync("ann-connection"));
        Assert.True(remote.Join("ben-connection", "table").Result.Ok);
        Assert.Equal(new EventSource("table", 2, "ben"), await remote.SourceOfAsync("ben-connection"));

        // The other instance takes ann out (as the referee does when a match cannot start).
        Assert.NotNull(remote.Leave("ann-connection", becomeInactive: false));
        await Until(async () => (await local.SourceOfAsync("ann-connection")) is null);

        // Seated again by this instance: its own change counts at once.
        Assert.True(local.Join("ann-connection", "table").Result.Ok);
        Assert.Equal("table", (await local.SourceOfAsync("ann-connection"))?.RoomName);

        // Gone from the other instance's view entirely.
        remote.Disconnect("ann-connection");
        await Until(async () => (await local.SourceOfAsync("ann-connection")) is null);
    }

    private static async Task Until(Func<Task<bool>> done)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (!await done())
        {
            Assert.True(DateTime.UtcNow < deadline, "The other instance's change was not seen here in time.");
            await Task.Delay(10);
        }
    }
}
