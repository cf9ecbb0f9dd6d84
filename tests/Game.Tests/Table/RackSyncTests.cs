/*
 * Checks who racks the balls and how both devices come to show the same rack. The owner draws the
 * rack while the scene is built and, when online, sends the positions; the other device keeps its
 * balls hidden until initPositions holds a usable rack. That is why the scene's setUp callback
 * sets the mode, sender and rack before anything runs. The last test reloads the scene and checks
 * that the old cue controller no longer receives events.
 */
using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Game.Core;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

public sealed class RackSyncTests
{
    /// <summary>
    /// Ball n is at index n - 1. The balls stand in a straight line, so a rack drawn locally could
    /// not pass for this one.
    /// </summary>
    private static readonly Vector3[] Rack = Enumerable.Range(1, 15).Select(n => new Vector3(n * 0.5f - 4f, 1f, -0.24f)).ToArray();

    [Fact]
    public void The_owner_racks_the_fifteen_balls_and_sends_the_rack_only_online()
    {
        var sender = new RecordingSender();
        // The log is opened before the scene because the rack is logged during construction.
        using (var log = new LogCapture())
        using (var offline = new TableScene(setUp: _ => TableEvents.Sender = sender))
        {
            Assert.Contains(SpawnBallsScript.RackLog, log.Messages(LogLevel.Info));
            Assert.DoesNotContain(TableEventCodes.RackPositions, sender.Codes);
            // The cue ball is at index 0, followed by balls 1 to 15.
            Assert.Equal(16, offline.Gm.balls!.Length);
            Assert.All(offline.Gm.balls.Skip(1), b => Assert.True(b.ActiveSelf));
            Assert.Equal(Enumerable.Range(1, 15).Select(BallTags.ForNumber), offline.Gm.balls.Skip(1).Select(b => b.Tag));
            Assert.Equal(EightBall.Engine.Device.ScreenSleep.NeverSleep, offline.Device.SleepTimeout);
        }

        using var online = new TableScene(setUp: gm => { gm.offlineMode = false; TableEvents.Sender = sender; });
        // The sender is shared with the offline scene, which sent no rack, so exactly one rack
        // message must come from this one.
        var sent = Assert.Single(sender.Sent, s => s.Code == TableEventCodes.RackPositions);
        var positions = ((VectorArrayContent)sent.Content!).Values;
        Assert.Equal(online.Gm.balls!.Skip(1).Select(b => b.Transform.Position), positions);
    }

    [Fact]
    public void The_other_device_shows_a_rack_it_already_holds_at_once()
    {
        using var table = new TableScene(setUp: gm => NonOwner(gm, Rack));

        Assert.All(Enumerable.Range(1, 15), n =>
        {
            Assert.True(table.Gm.balls![n].ActiveSelf);
            Assert.Equal(Rack[n - 1], table.Gm.balls[n].Transform.Position);
        });
    }

    [Fact]
    public void The_other_device_waits_for_a_valid_rack()
    {
        using var table = new TableScene(setUp: gm => NonOwner(gm, null));
        Assert.All(table.Gm.balls!.Skip(1), b => Assert.False(b.ActiveSelf));

        // Rack is static and used by other tests, so the bad value goes into a copy.
        var broken = (Vector3[])Rack.Clone();
        broken[4] = new Vector3(float.NaN, 0f, 0f);
        using (var log = new LogCapture())
        {
            table.Gm.initPositions = broken;
            table.StepFor(0.5);
            Assert.All(table.Gm.balls!.Skip(1), b => Assert.False(b.ActiveSelf));
            // A single NaN rejects the whole rack, and half a second of frames with the same bad
            // rack logs one error, not one per frame.
            Assert.Single(log.Messages(LogLevel.Error));
        }

        // A sixteenth entry does not make the rack invalid; the first fifteen are used.
        table.Gm.initPositions = [.. Rack, new Vector3(9f, 9f, 9f)];
        table.StepFor(0.1);
        Assert.All(table.Gm.balls!.Skip(1), b => Assert.True(b.ActiveSelf));
        Assert.Equal(Rack[14], table.Gm.balls![15].Transform.Position);
    }

    [Fact]
    public void Reloading_the_table_racks_anew_and_the_new_controller_alone_hears_events()
    {
        using var table = new TableScene();
        // Taken before the reload, since table.Cue gives the new controller afterwards.
        var oldCue = table.Cue;
        var oldBalls = table.Gm.balls!;

        table.Runtime.Scenes.LoadScene(EightBall.Game.Scenes.GameSceneBuilder.SceneName);
        table.Step();
        table.StepFor(0.2);

        Assert.NotSame(oldCue, table.Cue);
        // If the old controller stayed registered, each event would be handled twice, once by an
        // object of the unloaded scene.
        Assert.False(TableEvents.IsRegistered(oldCue));
        Assert.True(TableEvents.IsRegistered(table.Cue));
        Assert.NotSame(oldBalls, table.Gm.balls);
        Assert.All(table.Gm.balls!, b => Assert.True(b.IsAlive && b.ActiveSelf));
        Assert.Equal(CueBallSpot.BreakX, table.Cue.cueStick!.Transform.Position.X, 3);
    }

    private static void NonOwner(GameManager gm, Vector3[]? rack)
    {
        gm.offlineMode = false;
        gm.roomOwner = false;
        gm.initPositions = rack;
    }
}
