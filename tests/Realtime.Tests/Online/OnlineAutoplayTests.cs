using EightBall.Game.Autoplay;
using EightBall.Game.Backend;
using EightBall.Game.Online;

namespace EightBall.Realtime.Tests.Online;

/// <summary>
/// Two online simple players, each a whole game with a fresh account on the real services, go through
/// the login, menu, table card and versus screens, meet at table 3, play by themselves and go on
/// through the winner and post-match screens to the menu.
/// </summary>
[Trait("Engines", "both")]
public sealed class OnlineAutoplayTests : OnlineServicesTest
{
    /// <summary>About an hour of game time for the two of them: a match that runs longer is stuck.</summary>
    private const int MaxRounds = 60 * 60 * 60;

    private async Task<(OnlineDevice A, OnlineDevice B, DevicePair Pair, List<string> LinesA, List<string> LinesB)> Start(bool aLogsInTwice = false)
    {
        // the account objects of an earlier test's runtime are gone with it
        AuthService.ResetInstanceForTests();
        SessionManager.ResetInstanceForTests();
        var linesA = new List<string>();
        var linesB = new List<string>();
        var a = OnlineDevice.Autoplaying(3, matches: 1, seed: 21, linesA.Add, aLogsInTwice);
        // the backend's account calls need a runtime to hold their objects
        SessionManager.HostRuntime = a.Runtime;
        var b = OnlineDevice.Autoplaying(3, matches: 1, seed: 22, linesB.Add);
        var pair = new DevicePair(a, b);
        await RunUntil(pair, () => a.Autoplay?.Players is not null && b.Autoplay?.Players is not null || a.Finished || b.Finished);
        Assert.True(a.Autoplay!.Failure is null, a.Autoplay.Failure + LogTail());
        Assert.True(b.Autoplay!.Failure is null, b.Autoplay.Failure + LogTail());
        return (a, b, pair, linesA, linesB);
    }

    /// <summary>
    /// Rounds until done; off the table (the screens around it) each round also gives the services a
    /// moment, so the replies a person would wait for (the login, the balance, the record) come in
    /// the game time they take in a real run.
    /// </summary>
    private static async Task RunUntil(DevicePair pair, Func<bool> done)
    {
        for (var i = 0; i < MaxRounds && !done(); i++)
        {
            await pair.Round();
            if (OffTable(pair.A) || OffTable(pair.B)) await Task.Delay(1);
        }
        Assert.True(done(), $"Still playing after {MaxRounds} rounds.");
    }

    private static bool OffTable(OnlineDevice d) => d.Cue is null;

    [Fact]
    public async Task Two_online_simple_players_play_a_whole_match_at_table_3_and_agree_on_the_winner()
    {
        var (a, b, pair, linesA, linesB) = await Start();
        using (a) using (b)
        {
            Assert.NotEqual(a.Gm.roomOwner, b.Gm.roomOwner);
            Assert.Equal(3, a.Gm.tableNumber);
            await RunUntil(pair, () => a.Finished && b.Finished);
            Assert.True(a.Autoplay!.Failure is null, a.Autoplay.Failure + LogTail());
            Assert.True(b.Autoplay!.Failure is null, b.Autoplay.Failure + LogTail());
            Assert.Equal(2, linesA.Count);
            Assert.Equal(2, linesB.Count);
            var line = linesA[0];
            Assert.StartsWith("autoplay: match 1 over, winner ", line);
            Assert.True(Winner(line) == Winner(linesB[0]), $"{line} / {linesB[0]}; seats {a.Autoplay!.Players!.seat} {b.Autoplay!.Players!.seat}; won {a.Gm.iWon} {b.Gm.iWon} lost {a.Gm.iLost} {b.Gm.iLost}; owner {a.Gm.roomOwner} {b.Gm.roomOwner}");
            Assert.True(a.Autoplay!.Players!.Results[0].Finished);
            // each shoots in its own turn, the owner's break included: no turn runs out of time
            foreach (var d in new[] { a, b })
                Assert.DoesNotContain(d.Gm.gameControllerScript!.Messages, m => m.Contains(Game.Core.StaticStrings.runOutOfTime, StringComparison.Ordinal));
            Assert.True(a.Autoplay.Players.Results[0].Shots + b.Autoplay!.Players!.Results[0].Shots > 0);

            // The rematch was declined and both menus show the balance the services settled: a fresh
            // account's 50, less the table's fee (its dollar in the pula of the players' Botswana), and
            // the prize more for the winner.
            var winnerSeat = int.Parse(Winner(line)["winner ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            foreach (var (d, lines) in new[] { (a, linesA), (b, linesB) })
            {
                var fee = d.Autoplay!.Fee;
                Assert.Equal(14, fee);
                var after = d.Autoplay.Players!.seat == winnerSeat ? 50 - fee + Realtime.MatchTables.PrizeOf(fee) : 50 - fee;
                Assert.Equal($"autoplay: back in the menu, balance 50 -> {after}", lines[1]);
                Assert.False(d.Client.InRoom);
            }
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
            for (var i = 0; i < MaxRounds && !a.Gm.iWon; i++)
            {
                a.Step();
                // until the service says the opponent left, give its message time to arrive
                if (!a.Gm.opponentDisconnected) await Task.Delay(1);
            }
            Assert.True(a.Gm.playerDisconnected);
            Assert.Contains(name + " disconnected from room", a.Gm.gameControllerScript!.Messages);
            for (var i = 0; i < MaxRounds && !a.Finished; i++)
            {
                a.Step();
                if (OffTable(a)) await Task.Delay(1);
            }
            Assert.True(a.Finished);
            Assert.True(a.Autoplay!.Failure is null, a.Autoplay.Failure + LogTail());
            Assert.Equal(2, linesA.Count);
            Assert.Equal(AutoplayPlayers.ReportLine(a.Autoplay.Players.Results[0]), linesA[0]);
            Assert.Equal(a.Autoplay.Players.seat, a.Autoplay.Players.Results[0].Winner);
            // The walk-over is a win like any other: the winner's menu shows its prize.
            Assert.Equal("autoplay: back in the menu, balance 50 -> 59", linesA[1]);
        }
    }

    [Fact]
    public async Task A_second_login_in_one_window_reaches_the_menu_and_plays_online()
    {
        // the first window logs out in the menu and logs in again before it picks its table
        var (a, b, pair, linesA, linesB) = await Start(aLogsInTwice: true);
        using (a) using (b)
        {
            await RunUntil(pair, () => a.Finished && b.Finished);
            Assert.True(a.Autoplay!.Failure is null, a.Autoplay.Failure + LogTail());
            Assert.True(b.Autoplay!.Failure is null, b.Autoplay.Failure + LogTail());
            Assert.Equal(Winner(linesA[0]), Winner(linesB[0]));
            var winnerSeat = int.Parse(Winner(linesA[0])["winner ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            var fee = a.Autoplay.Fee;
            var after = a.Autoplay.Players!.seat == winnerSeat ? 50 - fee + Realtime.MatchTables.PrizeOf(fee) : 50 - fee;
            Assert.Equal($"autoplay: back in the menu, balance 50 -> {after}", linesA[1]);

            // one online core and one no-connection controller, its dialog still there
            a.Do(() =>
            {
                Assert.Single(a.Runtime.FindObjectsOfType<PlayFabManager>(includeInactive: true));
                var connection = Assert.Single(a.Runtime.FindObjectsOfType<Game.Core.ConnectionLostController>(includeInactive: true));
                Assert.Same(connection, a.Gm.connectionLost);
                Assert.True(connection.canvas is { IsAlive: true });
            });
        }
    }

    private static string Winner(string line) => line.Split(", ")[1];
}
