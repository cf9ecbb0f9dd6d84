/*
 * Checks how the runtime turns clock time into frame time, scaled time and fixed steps. Each test
 * advances a manual clock, directly or through the test world, steps the runtime and compares its
 * time values. A probe component records the time seen inside each fixed step, which differs from
 * the time seen after the frame.
 */
using EightBall.Engine.Scenes;
using EightBall.Engine.Tests.Scenes;
using EightBall.Engine.Timing;

namespace EightBall.Engine.Tests.Timing;

public class TimeTests
{
    private sealed class FixedProbe : Component
    {
        public readonly List<float> Deltas = [];
        public readonly List<double> Times = [];

        protected internal override void FixedUpdate()
        {
            Deltas.Add(Time.DeltaTime);
            Times.Add(Time.TimeSinceStart);
        }
    }

    /// <summary>
    /// Steps last 1/60 s. Three frames of 1/30 s make 0.1 s, so 6 steps; four frames of 1/60 s at
    /// half speed make 2/60 s, so 2 steps. The one-second frame gives 6 steps and not 60, because a
    /// frame's length is capped before steps are counted.
    /// </summary>
    [Theory]
    [InlineData(1 / 30.0, 1f, 3, 6)]
    [InlineData(1 / 60.0, 1f, 3, 3)]
    [InlineData(1 / 120.0, 1f, 4, 2)]
    [InlineData(1 / 60.0, 0.5f, 4, 2)]
    [InlineData(1 / 60.0, 0f, 4, 0)]
    [InlineData(1.0, 1f, 1, 6)]
    public void Fixed_steps_of_one_length_catch_up_with_scaled_time(double frameLength, float timeScale, int frames, int expectedSteps)
    {
        var clock = new ManualClock();
        var runtime = new GameRuntime(clock);
        runtime.Time.TimeScale = timeScale;
        var probe = runtime.Scenes.ActiveScene.CreateObject("p").AddComponent<FixedProbe>();

        for (var i = 0; i < frames; i++)
        {
            clock.Advance(frameLength);
            runtime.Step();
        }

        Assert.Equal(expectedSteps, runtime.Time.FixedStepCount);
        Assert.Equal(expectedSteps, probe.Deltas.Count);
        Assert.All(probe.Deltas, d => Assert.Equal(Time.DefaultFixedDeltaTime, d));
    }

    [Fact]
    public void Inside_a_fixed_step_the_time_is_that_of_the_step()
    {
        var clock = new ManualClock();
        var runtime = new GameRuntime(clock);
        var probe = runtime.Scenes.ActiveScene.CreateObject("p").AddComponent<FixedProbe>();

        clock.Advance(1 / 30.0);
        runtime.Step();

        // One frame of 1/30 s holds two steps. Each sees the time at its own end, 1/60 then 2/60,
        // rather than the frame's final time twice.
        Assert.Equal(2, probe.Times.Count);
        Assert.Equal(1 / 60.0, probe.Times[0], 1e-6);
        Assert.Equal(2 / 60.0, probe.Times[1], 1e-6);
        Assert.Equal(1 / 30.0, runtime.Time.TimeSinceStart, 1e-6);
    }

    [Fact]
    public void Frame_time_is_scaled_and_unscaled_time_is_not()
    {
        var world = new TestWorld();
        world.Runtime.Time.TimeScale = 0.5f;

        world.Frames(60);
        var time = world.Runtime.Time;

        Assert.Equal(60, time.FrameCount);
        Assert.Equal(1 / 120f, time.DeltaTime, 1e-6f);
        Assert.Equal(1 / 60f, time.UnscaledDeltaTime, 1e-6f);
        Assert.Equal(0.5, time.TimeSinceStart, 1e-5);
        Assert.Equal(1.0, time.UnscaledTime, 1e-5);
        Assert.Equal(1.0, time.RealtimeSinceStartup, 1e-9);
    }

    /// <summary>
    /// NaN needs its own case: it compares false with every number, so a plain "less than zero"
    /// check would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_bad_time_scale_is_logged_and_changes_nothing(float scale)
    {
        var world = new TestWorld();
        // A value other than the default 1 shows that a rejected scale keeps the previous one
        // instead of resetting it.
        world.Runtime.Time.TimeScale = 0.5f;
        using var log = new EightBall.Engine.Logging.LogCapture();

        world.Runtime.Time.TimeScale = scale;

        Assert.Equal(0.5f, world.Runtime.Time.TimeScale);
        Assert.True(log.Contains("Time scale"));
    }

    [Fact]
    public void A_stall_advances_the_game_by_at_most_the_maximum_frame_length()
    {
        var world = new TestWorld();
        world.Clock.Advance(5);
        world.Runtime.Step();

        // Five seconds pass on the clock, yet both the frame's delta and the total game time grow
        // only by the maximum, so the excess is dropped and not caught up later.
        Assert.Equal(Time.MaximumDeltaTime, world.Runtime.Time.DeltaTime);
        Assert.Equal(Time.MaximumDeltaTime, world.Runtime.Time.TimeSinceStart, 1e-6);
    }
}
