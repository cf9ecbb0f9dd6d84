using EightBall.Game.Autoplay;
using EightBall.Game.Backend;

namespace EightBall.Realtime.Tests.Online;

/// <summary>Two online simple players, each a fresh account on the real services, meet at table 3 and play by themselves.</summary>
public sealed class OnlineAutoplayTests : OnlineServicesTest
{
    /// <summary>About an hour of game time for the two of them: a match that runs longer is stuck.</summary>
    private const int MaxRounds = 60 * 60 * 60;

    private static async Task<(OnlineDevice A, OnlineDevice B, DevicePair Pair, List<string> LinesA, List<string> LinesB)> Start()
    {
        // the account objects of an earlier test's runtime are gone with it
        AuthService.ResetInstanceForTests();
        SessionManager.ResetInstanceForTests();
        var linesA = new List<string>();
        var linesB = new List<string>();
        var a = OnlineDevice.Autoplaying(3, matches: 1, seed: 21, linesA.Add);
        // the backend's account calls need a runtime to hold their objects
        SessionManager.HostRuntime = a.Runtime;
        var b = OnlineDevice.Autoplaying(3, matches: 1, seed: 22, linesB.Add);
        var pair = new DevicePair(a, b);
        await pair.RunUntil(() => a.Autoplay?.Players is not null && b.Autoplay?.Players is not null || a.Finished || b.Finished);
        Assert.Null(a.Autoplay!.Failure);
        Assert.Null(b.Autoplay!.Failure);
        return (a, b, pair, linesA, linesB);
    }

    private static async Task RunUntil(DevicePair pair, Func<bool> done)
    {
        for (var i = 0; i < MaxRounds && !done(); i++) await pair.Round();
        Assert.True(done(), $"Still playing after {MaxRounds} rounds.");
    }

    [Fact]
    public async Task Two_online_simple_players_play_a_whole_match_at_table_3_and_agree_on_the_winner()
    {
        var (a, b, pair, linesA, linesB) = await Start();
        using (a) using (b)
        {
            Assert.NotEqual(a.Gm.roomOwner, b.Gm.roomOwner);
            Assert.Equal(3, a.Gm.tableNumber);
            await RunUntil(pair, () => a.Finished && b.Finished);
            var line = Assert.Single(linesA);
            Assert.Single(linesB);
            Assert.StartsWith("autoplay: match 1 over, winner ", line);
            Assert.True(Winner(line) == Winner(linesB[0]), $"{line} / {linesB[0]}; seats {a.Autoplay!.Players!.seat} {b.Autoplay!.Players!.seat}; won {a.Gm.iWon} {b.Gm.iWon} lost {a.Gm.iLost} {b.Gm.iLost}; owner {a.Gm.roomOwner} {b.Gm.roomOwner}");
            Assert.True(a.Autoplay!.Players!.Results[0].Finished);
            // each shoots in its own turn, the owner's break included: no turn runs out of time
            foreach (var d in new[] { a, b })
                Assert.DoesNotContain(d.Gm.gameControllerScript!.Messages, m => m.Contains(Game.Core.StaticStrings.runOutOfTime, StringComparison.Ordinal));
            Assert.True(a.Autoplay.Players.Results[0].Shots + b.Autoplay!.Players!.Results[0].Shots > 0);
        }
    }

    [Fact]
    public async Task A_player_gone_mid_match_leaves_the_other_with_the_opponent_left_message_and_its_run_ends()
    {
        var (a, b, pair, linesA, _) = await Start();
        using (a) using (b)
        {
            // the tables are up and the break is on its way: the second window goes away without a word
            await pair.RunFor(120);
            Assert.False(a.Gm.iWon || a.Gm.iLost);
            var name = a.Gm.nameOpponent;
            b.Do(() => b.Client.Disconnect());
            for (var i = 0; i < MaxRounds && !a.Finished; i++)
            {
                a.Step();
                // until the service says the opponent left, give its message time to arrive
                if (!a.Gm.opponentDisconnected) await Task.Delay(1);
            }
            Assert.True(a.Finished);
            Assert.True(a.Gm.playerDisconnected);
            Assert.Contains(name + " disconnected from room", a.Gm.gameControllerScript!.Messages);
            Assert.Equal(AutoplayPlayers.ReportLine(a.Autoplay!.Players!.Results[0]), Assert.Single(linesA));
            Assert.Equal(a.Autoplay.Players.seat, a.Autoplay.Players.Results[0].Winner);
        }
    }

    private static string Winner(string line) => line.Split(", ")[1];
}
