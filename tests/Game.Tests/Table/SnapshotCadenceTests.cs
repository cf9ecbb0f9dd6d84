/*
 * Checks on which steps SnapshotCadence says to send: one step in sixteen, and only for the
 * shooter's side while balls move, with Phase as the running counter.
 */
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

public sealed class SnapshotCadenceTests
{
    [Fact]
    public void A_moving_shot_sends_on_its_first_step_and_then_every_sixteenth()
    {
        var cadence = new SnapshotCadence();

        var sent = Enumerable.Range(0, 50).Where(_ => cadence.Step(true, true, true)).ToArray();

        Assert.Equal([0, 16, 32, 48], sent);
    }

    [Fact]
    public void The_counter_stands_while_nothing_moves_and_only_the_streaming_shooter_sends()
    {
        var cadence = new SnapshotCadence();
        var steps = new List<bool>();
        for (var i = 0; i < 5; i++) steps.Add(cadence.Step(ballsInMovement: false, canRun: true, isServer: true));
        Assert.Equal(1, cadence.Phase);

        // The watcher's counter advances with its replay but never sends.
        Assert.False(cadence.Step(ballsInMovement: true, canRun: true, isServer: false));
        Assert.Equal(2, cadence.Phase);
        Assert.DoesNotContain(true, steps);
    }

    [Fact]
    public void After_the_end_of_a_shot_the_next_shot_sends_first_on_its_sixteenth_step()
    {
        var cadence = new SnapshotCadence();
        for (var i = 0; i < 7; i++) cadence.Step(true, true, true);

        cadence.EndOfShot();
        // Counts from 1, and First throws if nothing is sent within 40 steps. A fresh counter
        // sends on its very first step, but after EndOfShot fifteen steps pass before the next
        // send.
        var firstSend = Enumerable.Range(1, 40).First(_ => cadence.Step(true, true, true));

        Assert.Equal(16, firstSend);
    }
}
