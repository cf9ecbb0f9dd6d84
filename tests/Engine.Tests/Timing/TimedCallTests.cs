using EightBall.Engine.Tests.Scenes;
using EightBall.Engine.Timing;

namespace EightBall.Engine.Tests.Timing;

/// <summary>Timed calls on a 60-frames-a-second manual clock, scheduled at time 0.</summary>
public class TimedCallTests
{
    [Theory]
    [InlineData("once", new[] { 30 })]
    [InlineData("repeating", new[] { 30, 45, 60, 75 })]
    [InlineData("repeating, cancelled after the first call", new[] { 30 })]
    [InlineData("once, at half speed", new[] { 60 })]
    [InlineData("once, all cancelled on the component", new int[0])]
    [InlineData("once, host destroyed", new int[0])]
    [InlineData("once, without delay", new[] { 1 })]
    public void Timed_calls_fire_when_due_until_cancelled(string kind, int[] expectedFrames)
    {
        var world = new TestWorld();
        var host = world.Probe(world.Active, "host", recordHooks: false);
        var fired = new List<int>();
        void Fire() => fired.Add(host.Time.FrameCount);

        var call = kind switch
        {
            "repeating" => host.InvokeRepeating(Fire, 0.5f, 0.25f),
            "repeating, cancelled after the first call" => host.InvokeRepeating(Fire, 0.5f, 0.25f),
            "once, without delay" => host.Invoke(Fire, 0),
            _ => host.Invoke(Fire, 0.5f),
        };
        if (kind.Contains("half speed")) world.Runtime.Time.TimeScale = 0.5f;
        if (kind.Contains("all cancelled")) host.CancelInvoke();
        if (kind.Contains("host destroyed")) host.GameObject.Destroy();

        for (var frame = 1; frame <= 80; frame++)
        {
            world.Frames();
            if (kind.Contains("cancelled after") && fired.Count == 1) call.Cancel();
        }

        Assert.Equal(expectedFrames, fired);
    }

    [Fact]
    public void Cancelling_one_method_leaves_the_other_timed_calls()
    {
        var world = new TestWorld();
        var host = world.Probe(world.Active, "host", recordHooks: false);
        var calls = new List<string>();
        void Show() => calls.Add("show");
        void Prize() => calls.Add("prize");
        host.Invoke(Show, 0.25f);
        host.Invoke(Prize, 0.25f);

        host.CancelInvoke(Show);
        world.Frames(20);

        Assert.Equal(["prize"], calls);
        Assert.False(host.IsInvoking(Show));
    }

    [Fact]
    public void A_component_knows_whether_it_has_timed_calls_waiting()
    {
        var world = new TestWorld();
        var host = world.Probe(world.Active, "host", recordHooks: false);
        host.Invoke(() => { }, 0.1f);

        Assert.True(host.IsInvoking());
        world.Frames(10);
        Assert.False(host.IsInvoking());
    }
}
