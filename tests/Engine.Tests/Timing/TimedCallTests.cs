/*
 * Checks in which frames delayed and repeating calls on a component fire, and how they are
 * cancelled. Table cases schedule a call before the first frame, run 80 frames and compare the
 * list of frames in which the callback ran; two further tests cover cancelling by method and
 * asking whether calls are waiting.
 */
using EightBall.Engine.Tests.Scenes;
using EightBall.Engine.Timing;

namespace EightBall.Engine.Tests.Timing;

/// <summary>Timed calls on a 60-frames-a-second manual clock, scheduled at time 0.</summary>
public class TimedCallTests
{
    /// <summary>
    /// Fired lists every frame in which the callback must run, so an empty array means never.
    /// AfterEachFrame runs once the frame is over and can cancel the call through its handle.
    /// </summary>
    private sealed record Case(Func<Probe, Action, TimedCall> Schedule, int[] Fired, Action<TestWorld, Probe, TimedCall>? AfterEachFrame = null);

    /// <summary>
    /// A delay of 0.5 s is 30 frames and an interval of 0.25 s is 15, hence 30, 45, 60, 75; the
    /// next, 90, lies beyond the 80 frames run. Without delay the call still waits for frame 1 and
    /// does not run inside Invoke. Half speed doubles 30 to 60.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["once"] = new((h, f) => h.Invoke(f, 0.5f), [30]),
        ["once, without delay"] = new((h, f) => h.Invoke(f, 0), [1]),
        ["repeating"] = new((h, f) => h.InvokeRepeating(f, 0.5f, 0.25f), [30, 45, 60, 75]),
        ["repeating, cancelled after its first call"] = new((h, f) => h.InvokeRepeating(f, 0.5f, 0.25f), [30],
            (w, _, call) => { if (w.Runtime.Time.FrameCount == 30) call.Cancel(); }),
        ["once, at half speed"] = new((h, f) =>
        {
            h.Runtime.Time.TimeScale = 0.5f;
            return h.Invoke(f, 0.5f);
        }, [60]),
        ["once, all calls of the component cancelled"] = new((h, f) =>
        {
            var call = h.Invoke(f, 0.5f);
            h.CancelInvoke();
            return call;
        }, []),
        ["once, host destroyed"] = new((h, f) =>
        {
            var call = h.Invoke(f, 0.5f);
            h.GameObject.Destroy();
            return call;
        }, []),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Timed_calls_fire_when_due_until_cancelled(string name)
    {
        var @case = Cases[name];
        var world = new TestWorld();
        var host = world.Probe(world.Active, "host", recordHooks: false);
        var fired = new List<int>();
        var call = @case.Schedule(host, () => fired.Add(world.Runtime.Time.FrameCount));

        for (var frame = 1; frame <= 80; frame++)
        {
            world.Frames();
            @case.AfterEachFrame?.Invoke(world, host, call);
        }

        Assert.Equal(@case.Fired, fired);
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

        // Naming Show again creates a new delegate, equal to the scheduled one by method and
        // target, so the match has to be by equality and not by reference.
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
        // The call is due after 0.1 s, about frame 6, so ten frames leave it done and no longer
        // waiting.
        world.Frames(10);
        Assert.False(host.IsInvoking());
    }
}
