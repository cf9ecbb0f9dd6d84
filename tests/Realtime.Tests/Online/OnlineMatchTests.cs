/*
 * Runs a match between two game runtimes in one process, with the room service carrying what
 * passes between them. MeetAtTable brings both from sign-in to a racked table and is also the
 * starting point of other test classes, which must dispose the two devices it returns. The theory
 * then lets whichever cue holds isServer shoot, waits until the watcher hears how the turn ended,
 * and compares the tables. Rack and shots come from fixed seeds. The second test sets the result
 * flags by hand to check that a late disconnect leaves them alone.
 */
using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Engine.Storage;
using EightBall.Game.Core;
using EightBall.Game.Table;
using EightBall.Realtime.Tests.Rooms;

namespace EightBall.Realtime.Tests.Online;

/// <summary>Two whole game runtimes meet through the real room service and play shot by shot; after every shot their tables agree.</summary>
[Trait("Engines", "both")]
public sealed class OnlineMatchTests : OnlineServicesTest
{
    /// <summary>Both devices connect, meet in a room of table 3, declare ready and show their tables.</summary>
    internal static Task<(OnlineDevice Owner, OnlineDevice Joiner, DevicePair Pair)> MeetAtTable(RoomService service, bool joinerReadyFirst, int rackSeed = 5,
        string? country = null) =>
        MeetAtTable(name => service.RegisterAsync(name, country), joinerReadyFirst, rackSeed);

    /// <summary>
    /// The caller supplies the sign-in, so the same steps work against the in-process service and
    /// against one running as its own program. Order matters: a must be in its room before b
    /// starts, which makes a the owner, and the rack seed must be set before the balls are racked.
    /// </summary>
    internal static async Task<(OnlineDevice Owner, OnlineDevice Joiner, DevicePair Pair)> MeetAtTable(Func<string, Task<Session>> register, bool joinerReadyFirst, int rackSeed = 5, int table = 3)
    {
        var a = new OnlineDevice(await register("ann"), table);
        var b = new OnlineDevice(await register("ben"), table);
        var pair = new DevicePair(a, b);
        await pair.RunUntil(() => a.Core.isInLobby && b.Core.isInLobby);
        a.Do(a.Core.JoinRoomAndStartGame);
        await pair.RunUntil(() => a.Client.InRoom);
        // The owner's table is built with the room; its rack is drawn from a fixed seed so the match repeats.
        a.Core.preloadedGameScene!.Scene!.AllObjects().Select(o => o.GetComponent<SpawnBallsScript>()).First(s => s is not null)!.rackRandom = new Random(rackSeed);
        b.Do(b.Core.JoinRoomAndStartGame);
        await pair.RunUntil(() => a.Core.foundPlayer && b.Core.foundPlayer);

        // Only the order of the two declarations changes here, with five rounds between them; the
        // returned tuple keeps the owner first either way.
        var (first, second) = joinerReadyFirst ? (b, a) : (a, b);
        first.Do(first.Core.DeclareReady);
        await pair.RunFor(5);
        second.Do(second.Core.DeclareReady);
        // Index 0 is the cue ball, so Skip(1) checks the object balls. Comparing with true makes a
        // still missing ball array count as not ready.
        await pair.RunUntil(() => a.Cue is not null && b.Cue is not null && b.Gm.balls?.Skip(1).All(x => x.ActiveSelf) == true);
        await pair.RunFor(30);
        return (a, b, pair);
    }

    /// <summary>
    /// The rows vary who declares ready first and which rack is drawn, since neither may change
    /// whether the tables agree.
    /// </summary>
    [Theory]
    [InlineData(false, 5)]
    [InlineData(true, 5)]
    [InlineData(false, 11)]
    public async Task Two_runtimes_play_shot_by_shot_and_agree_on_the_balls_the_turn_the_groups_and_the_result(bool joinerReadyFirst, int rackSeed)
    {
        var (a, b, pair) = await MeetAtTable(Service, joinerReadyFirst, rackSeed);
        using (a) using (b)
        {
            Assert.True(a.Gm.roomOwner);
            Assert.False(b.Gm.roomOwner);
            Assert.Equal(b.Session.UserId, a.Gm.opponentUserID);
            Assert.Equal(a.Session.UserId, b.Gm.opponentUserID);
            Assert.Equal("ann", b.Gm.nameOpponent);
            Assert.True(a.Cue!.isServer);
            Assert.False(b.Cue!.isServer);
            AssertTablesAgree(a, b, "after the rack");

            var random = new Random(3);
            for (var shot = 1; shot <= 8 && !Decided(a) && !Decided(b); shot++)
            {
                // The roles are read again for each shot, because a kept turn leaves isServer
                // where it was and a handed-over turn moves it.
                var shooter = a.Cue!.isServer ? a : b;
                var watcher = shooter == a ? b : a;
                // Taken before the shot so that codes of earlier turns don't end the wait: with 12
                // codes already heard, only the 13th and later count.
                var seen = watcher.Codes.Codes.Count;
                shooter.Do(() => shooter.Cue!.ArmShot(Toward(shooter, random), random.Next(15, 45), Vector3.Zero));
                await pair.RunUntil(() => watcher.Codes.Codes.Skip(seen).Any(c => c is TableEventCodes.TurnKept or TableEventCodes.TurnHandedOver or TableEventCodes.MatchWon or TableEventCodes.MatchLost),
                    maxRounds: 60 * 40, settle: false);
                await pair.RunFor(45);
                AssertTablesAgree(a, b, "after shot " + shot);
            }

            // The opponent's game goes away mid-match: the one who stayed wins by walk-over.
            if (!Decided(a))
            {
                b.Do(() => b.Client.Disconnect());
                await pair.RunUntil(() => a.Gm.iWon);
                Assert.True(a.Gm.playerDisconnected);
                Assert.Contains("ben disconnected from room", a.Gm.gameControllerScript!.Messages);
            }
        }
    }

    [Fact]
    public async Task A_winner_who_leaves_after_the_match_was_decided_does_not_turn_the_others_loss_into_a_walk_over()
    {
        var (a, b, pair) = await MeetAtTable(Service, joinerReadyFirst: false);
        using (a) using (b)
        {
            // The match is over at both tables (b won); before the banner leaves, b's game goes away.
            a.Do(() => a.Gm.iLost = true);
            b.Do(() => b.Gm.iWon = true);
            b.Do(() => b.Client.Disconnect());
            await pair.RunUntil(() => a.Gm.opponentDisconnected);
            // Ten more rounds give a wrongly awarded walk-over time to show before the flags are
            // checked.
            await pair.RunFor(10);
            Assert.False(a.Gm.iWon);
            Assert.True(a.Gm.iLost);
            Assert.True(a.Gm.playerDisconnected);
            Assert.DoesNotContain("ben disconnected from room", a.Gm.gameControllerScript!.Messages);
        }
    }

    private static bool Decided(OnlineDevice d) => d.Gm.iWon || d.Gm.iLost;

    /// <summary>
    /// Aims from the cue ball at the nearest or second nearest ball in play, as random.Next(2)
    /// skips none or one. If one ball is left and one is skipped, nothing remains and balls[1] is
    /// the target. The result is the plain offset in X and Y, not scaled to length one.
    /// </summary>
    private static Vector2 Toward(OnlineDevice shooter, Random random)
    {
        var balls = shooter.Gm.balls!;
        var from = balls[0].Transform.Position;
        var target = balls.Skip(1).Where(InPlay).OrderBy(x => Vector3.Distance(x.Transform.Position, from)).Skip(random.Next(2)).FirstOrDefault() ?? balls[1];
        var d = target.Transform.Position - from;
        return new Vector2(d.X, d.Y);
    }

    private static bool InPlay(Engine.Scenes.GameObject ball) => ball.ActiveSelf && ball.GetComponent<LockZPosition>() is { ballActive: true };

    /// <summary>The balls agree after every shot that leaves the match open; the shot that decides it sends no final state.</summary>
    private static void AssertTablesAgree(OnlineDevice a, OnlineDevice b, string when) => TablesAgreeTests.AssertTablesAgree(a, b, when);
}
