/*
 * Drives three small menu components through a CoreHarness and reads the results off the scene
 * objects. xUnit makes a new instance of the class for each test, so each has its own harness,
 * which Dispose ends. A test loads a scene with the component in question, moves the game on where
 * the effect needs time, then asserts. The waiting overlay is reached through static calls and
 * outlives its scene, so its test has to destroy it by hand.
 */
using System.Numerics;
using EightBall.Engine.Device;
using EightBall.Engine.Device.Fakes;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Menus;
using EightBall.Game.Tests.Core;

namespace EightBall.Game.Tests.Menus;

/// <summary>The attention pulse, the process-wide waiting overlay and the version label.</summary>
public sealed class AttentionAndWaitingTests : IDisposable
{
    private readonly CoreHarness game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// For a turn about Z, twice the arctangent of Z and W can land anywhere from -360 to 360
    /// degrees, because a quaternion and its negative are the same rotation. Folding gives one
    /// signed angle for both: 345 becomes -15.
    /// </summary>
    private static float TiltDegrees(Quaternion q)
    {
        var degrees = 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
        return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    }

    [Fact]
    public void The_pulse_grows_tilts_one_way_then_the_other_settles_and_rests_before_it_starts_again()
    {
        PanelShake shake = null!;
        game.Load(scene => shake = scene.CreateObject("Badge").AddComponent<PanelShake>());
        var t = shake.Transform;
        var samples = new List<(double Time, float Scale, float Tilt)>();
        // Nine seconds hold two full cycles of about four seconds each: motion until about 2, rest
        // until about 4, then motion again.
        for (var time = 0.0; time < 9.0; time += 1 / 60.0)
        {
            game.Frame();
            samples.Add((time, t.LocalScale.X, TiltDegrees(t.LocalRotation)));
        }

        var firstCycle = samples.Where(s => s.Time < 2.05).ToList();
        Assert.InRange(firstCycle.Max(s => s.Scale), 1.18f, 1.21f);
        var most = firstCycle.MaxBy(s => s.Tilt);
        var least = firstCycle.MinBy(s => s.Tilt);
        Assert.InRange(most.Tilt, 14f, 15.5f);
        Assert.InRange(least.Tilt, -15.5f, -14f);
        Assert.True(most.Time < least.Time, "first one way, then the other");

        // at rest for two seconds, upright and at its own size
        var rest = samples.Where(s => s.Time is > 2.1 and < 3.9).ToList();
        Assert.All(rest, s => Assert.True(MathF.Abs(s.Tilt) < 0.5f && MathF.Abs(s.Scale - 1f) < 0.01f, $"at {s.Time:0.00}: {s}"));
        // and again
        Assert.Contains(samples, s => s.Time > 4.1 && s.Tilt > 14f);
    }

    [Fact]
    public void One_waiting_overlay_lives_across_scenes_a_second_removes_itself_and_show_and_hide_act_on_the_first()
    {
        GameObject first = null!, second = null!;
        game.Load(scene =>
        {
            first = scene.CreateObject("Waiting");
            first.AddComponent<WaitingUI>();
        });
        try
        {
            game.Runtime.Scenes.Register("Next", scene =>
            {
                second = scene.CreateObject("Waiting");
                second.AddComponent<WaitingUI>();
            });
            game.Runtime.Scenes.LoadScene("Next");
            game.Runtime.EndFrame();
            game.Frame();

            Assert.True(first.IsAlive, "kept across the scene load");
            Assert.False(second.IsAlive, "the second one removed itself");
            WaitingUI.Hide();
            Assert.False(first.ActiveSelf);
            WaitingUI.Show();
            Assert.True(first.ActiveSelf);
        }
        finally
        {
            // The overlay survives scene loads, so it is destroyed here even when an assert fails;
            // otherwise a later test could meet it as the first one.
            first.Destroy();
            game.Frame();
        }
        // No assert follows: the test passes if Show returns without throwing once the overlay is
        // gone.
        WaitingUI.Show();
    }

    [Fact]
    public void The_version_label_reads_V_and_the_applications_version()
    {
        // The version is set before the load because the label is checked straight after it, with
        // no frame in between.
        game.Runtime.Services.Set<IApplication>(new FakeDevice { Version = "2.4.1" });
        Text label = null!;
        game.Load(scene =>
        {
            var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            label = canvas.RectTransform.CreateChild("Version").GameObject.AddComponent<Text>();
            label.GameObject.AddComponent<versioning>();
        });
        Assert.Equal("V: 2.4.1", label.Content);
    }
}
