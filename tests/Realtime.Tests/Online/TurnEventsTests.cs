using System.Numerics;
using EightBall.Game.Core;
using EightBall.Game.Table;
using EightBall.Realtime.Tests.Rooms;

namespace EightBall.Realtime.Tests.Online;

/// <summary>
/// The clocks, the bubbles and the other player's events between two game runtimes at one table
/// through the real room service: pauses during a shot, events that arrive together, two results,
/// a walk-over and a turn handed over by a time-out on a table where every pocket is called.
/// </summary>
public sealed class TurnEventsTests : OnlineServicesTest
{
    /// <summary>Both devices meet at <paramref name="table"/>, the owner's rack from a fixed seed, both tables shown.</summary>
    private Task<(OnlineDevice Owner, OnlineDevice Joiner, DevicePair Pair)> Meet(int table, int rackSeed = 5) =>
        // enough coins for the dearest table's fee
        OnlineMatchTests.MeetAtTable(name => Service.RegisterAsync(name, coins: 10_000), joinerReadyFirst: false, rackSeed, table);

    private static GameControllerScript Hud(OnlineDevice d) => d.Gm.gameControllerScript!;

    private static string Bubble(OnlineDevice d) => Hud(d).messageBubbleText!.Content;

    private static void Pause(OnlineDevice d, bool paused) => d.Do(() => d.Runtime.NotifyApplicationPause(paused));

    /// <summary>Steps one device only; the other's events arrive at its client but wait for its next frame.</summary>
    private static async Task StepOnly(OnlineDevice d, OnlineDevice other, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            d.Step();
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (d.Client.DeliveriesOwed + other.Client.DeliveriesOwed != d.Client.EventsArrived + other.Client.EventsArrived)
            {
                if (DateTime.UtcNow > until) throw new TimeoutException("Events did not arrive.");
                await Task.Delay(1);
            }
        }
    }

    [Fact]
    public async Task A_shooter_paused_and_back_mid_shot_leaves_the_watchers_clock_stopped_and_the_replay_runs_to_its_end()
    {
        var (a, b, pair) = await Meet(3);
        using (a) using (b)
        {
            // The watcher's clock for the shooter is all but out when the shot goes.
            b.Do(() => Hud(b).imageClock2!.FillAmount = 0.01f);
            var random = new Random(2);
            var seen = b.Codes.Codes.Count;
            a.Do(() => a.Cue!.ArmShot(TablesAgreeTests.Toward(a, random), 45, Vector3.Zero));
            await pair.RunUntil(() => b.Cue!.opponentShotStart, maxRounds: 600, settle: false);
            Pause(a, true);
            await pair.RunFor(20);
            Pause(a, false);
            for (var i = 0; i < 120 && b.Cue!.opponentShotStart; i++)
            {
                await pair.Round();
                Assert.True(b.Gm.stopTimer, "the watcher's clock stays stopped while it replays");
            }
            await pair.RunUntil(() => b.Codes.Codes.Skip(seen).Any(c => c is TableEventCodes.TurnKept or TableEventCodes.TurnHandedOver),
                maxRounds: 60 * 40, settle: false);
            await pair.RunFor(45);
            Assert.DoesNotContain("ann " + StaticStrings.runOutOfTime, Hud(b).Messages);
            TablesAgreeTests.AssertTablesAgree(a, b, "after the paused shot");
        }
    }

    [Fact]
    public async Task A_turn_kept_that_arrives_in_the_same_frame_as_the_final_state_starts_the_shooters_next_turn_on_the_watcher()
    {
        var (a, b, pair) = await Meet(3);
        using (a) using (b)
        {
            // The break pots a ball on the shooter's table: a fair shot, the turn is kept.
            var random = new Random(1);
            var potted = a.Gm.balls!.Skip(1).First(x => BallTags.NumberOf(x.Tag) is 3);
            a.Do(() =>
            {
                a.Cue!.ArmShot(TablesAgreeTests.Toward(a, random), 45, Vector3.Zero);
                potted.GetComponent<LockZPosition>()!.OnPocketEntered(BallTags.PocketTag(1), "Pocket1");
                BallPlacement.Teleport(potted, LockZPosition.ChuteEntry);
            });
            // Until the watcher reported rest and the shooter judged the shot, both run.
            await pair.RunUntil(() => a.Cue!.dataSent, maxRounds: 60, settle: false);
            await pair.RunUntil(() => a.Cue!.opponentBallsStoped, maxRounds: 60 * 40, settle: false);
            // The watcher's replay has drained its queue, so the final state starts a replay of its own.
            for (var i = 0; i < 60 && b.Cue!.startMovement; i++) await StepOnly(b, a, 1);
            Assert.False(b.Cue!.startMovement);
            // From here only the shooter runs: its final state and, a second later, its turn kept wait together.
            await StepOnly(a, b, 60 * 3);
            Assert.True(a.Cue!.isServer);
            b.Step();
            Assert.Contains(TableEventCodes.ShotFinalState, b.Codes.Codes);
            Assert.Contains(TableEventCodes.TurnKept, b.Codes.Codes);
            await pair.RunFor(45);

            Assert.False(b.Cue!.isServer);
            Assert.True(b.Cue.cueStick!.ActiveSelf, "the watcher shows the shooter's cue");
            Assert.False(b.Gm.stopTimer, "the shooter's clock runs on the watcher");
            Assert.Equal(2, Hud(b).currentImage);
            TablesAgreeTests.AssertTablesAgree(a, b, "after the kept turn");
        }
    }

    [Fact]
    public async Task Of_two_results_the_first_stands()
    {
        var (a, b, pair) = await Meet(3);
        using (a) using (b)
        {
            // The room service relays no result it cannot vouch for, and only the first: the table that
            // receives two anyway (from a service that passes them on) keeps the first.
            b.Do(() =>
            {
                TableEvents.Deliver(TableEventCodes.MatchWon, null);
                TableEvents.Deliver(TableEventCodes.MatchLost, null);
            });
            await pair.RunFor(5);
            Assert.True(b.Gm.iLost);
            Assert.False(b.Gm.iWon);
        }
    }

    [Fact]
    public async Task After_a_walk_over_the_room_left_reset_does_not_start_the_turn_clock_again()
    {
        var (a, b, pair) = await Meet(3);
        using (a) using (b)
        {
            b.Do(() => b.Client.Disconnect());
            await pair.RunUntil(() => a.Gm.iWon && !a.Client.InRoom);
            await pair.RunFor(10);
            var fill = Hud(a).RunningFill;
            await pair.RunFor(180);
            Assert.Equal(fill, Hud(a).RunningFill);
            Assert.Contains("ben " + GameControllerScript.DisconnectedText, Hud(a).Messages);
        }
    }

    [Fact]
    public async Task The_opponents_pause_resume_and_pause_within_two_seconds_run_one_waiting_countdown()
    {
        var (a, b, pair) = await Meet(3);
        using (a) using (b)
        {
            // Past the opening message's spacing, so the waiting text shows at once.
            await pair.RunFor(60 * 7);
            Pause(b, true);
            await pair.RunUntil(() => Hud(a).BubbleShown && Bubble(a) == StaticStrings.waitingForOpponent + " 45", settle: false);
            await pair.RunFor(60);
            Pause(b, false);
            await pair.RunUntil(() => !Hud(a).BubbleShown, settle: false);
            await pair.RunFor(30);
            Pause(b, true);
            await pair.RunUntil(() => Hud(a).BubbleShown, settle: false);
            Assert.Equal(StaticStrings.waitingForOpponent + " 45", Bubble(a));
            await pair.RunFor(60 * 4 + 3);
            Assert.Equal(StaticStrings.waitingForOpponent + " 43", Bubble(a));
            Pause(b, false);
            await pair.RunUntil(() => !Hud(a).BubbleShown, settle: false);
            await pair.RunFor(60 * 8);
            Assert.False(Hud(a).BubbleShown, "no waiting text comes back once the opponent is back");
        }
    }

    [Fact]
    public async Task On_table_eleven_a_turn_handed_over_by_a_time_out_hides_the_cue_until_the_pocket_is_called()
    {
        var (a, b, pair) = await Meet(11);
        using (a) using (b)
        {
            Assert.True(b.Cue!.cueStick!.ActiveSelf, "the watcher shows the breaker's cue");
            a.Do(() => Hud(a).imageClock1!.FillAmount = 0.005f);
            await pair.RunUntil(() => b.Cue!.isServer, maxRounds: 600, settle: false);
            await pair.RunFor(30);

            Assert.Contains(GameControllerScript.YouPrefix + StaticStrings.runOutOfTime, Hud(a).Messages);
            Assert.All(b.Cue!.callPocketsButtons, m => Assert.True(m.ActiveSelf));
            Assert.False(b.Cue.cueStick!.ActiveSelf, "no cue before the call");
            Assert.False(b.Cue.targetLine!.ActiveSelf, "no aim line before the call");

            b.Do(() =>
            {
                b.Gm.calledPocketID = 2;
                b.Gm.calledPocket = true;
            });
            await pair.RunFor(40);
            Assert.True(b.Cue.cueStick.ActiveSelf, "the cue comes back once the pocket is called");
        }
    }

}
