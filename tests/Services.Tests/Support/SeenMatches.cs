using EightBall.Services.Rooms;
using Microsoft.Extensions.DependencyInjection;

namespace EightBall.Services.Tests.Support;

/// <summary>
/// A match as the room service would have seen it, made through the services' own meeting store:
/// the rack (both fees held) and the vouched result. The hub's side of it is tested with real clients.
/// </summary>
public static class SeenMatches
{
    public static async Task<long> WonAsync(RunningServices s, string winner, string loser, int table)
    {
        var meetings = s.App.Services.GetRequiredService<IMatchMeetings>();
        var start = await meetings.StartAsync("test-room", table, winner, loser);
        Assert.True(start.Started, start.Reason);
        Assert.True(await meetings.DecideAsync(start.MeetingId, winner, loser, "win"));
        return start.MeetingId;
    }
}

/// <summary>Coins for a test account, moved by the wallet's own code with a ledger line, as the payments side would credit them.</summary>
public static class TestCoins
{
    public static Task<long> CreditAsync(RunningServices s, string userId, long amount) =>
        Services.Backend.WalletRoutes.MoveAsync(s.App.Services.GetRequiredService<Services.Backend.Store.IBackendStore>(), userId, amount, "test-credit", "");
}
