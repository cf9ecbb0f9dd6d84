/*
 * Steps a game runtime by hand on a manual clock and checks that a component in the active scene
 * gets one update for each step.
 */
using EightBall.Engine;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;

namespace EightBall.Engine.Tests.Scenes;

public class FirstLightTests
{
    private sealed class Counter : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void An_object_in_the_active_scene_is_updated_each_frame()
    {
        var clock = new ManualClock();
        var runtime = new GameRuntime(clock);
        var counter = runtime.Scenes.ActiveScene.CreateObject("c").AddComponent<Counter>();
        // The clock moves first, so each step sees a sixtieth of a second pass.
        for (var i = 0; i < 3; i++) { clock.Advance(1 / 60.0); runtime.Step(); }
        Assert.Equal(3, counter.Updates);
    }
}
