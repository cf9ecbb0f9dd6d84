/*
 * Checks the frame in which coroutines resume, and what stopping or failing does to them, by
 * stepping a test world by hand and recording frame numbers. A table of named cases drives one
 * theory: each case builds a wait, the host component yields it from a task started in frame 1,
 * and the frame of resumption is compared with the expected one. The other tests start their tasks
 * before the first frame, so their counts begin one frame earlier. Small iterators at the end
 * supply the task bodies, reporting back through callbacks or lists.
 */
using System.Collections;
using EightBall.Engine.Scenes;
using EightBall.Engine.Tests.Scenes;
using EightBall.Engine.Timing;

namespace EightBall.Engine.Tests.Timing;

/// <summary>When a step-wise task started in frame 1 resumes after each kind of wait.</summary>
public class TaskWaitTests
{
    /// <summary>
    /// ResumeFrame counts from 1, the frame in which the task starts. BeforeFrame receives the
    /// number of the frame about to run, so what it does is already visible to that frame.
    /// </summary>
    private sealed record Case(Func<TestWorld, object?> Wait, int ResumeFrame, float TimeScale = 1, Action<TestWorld, int>? BeforeFrame = null);

    private static readonly TaskCompletionSource Reply = new();

    /// <summary>
    /// The values are factories because some cases hold a TaskCompletionSource, which can complete
    /// only once; each run thus gets its own. Frames last 1/60 s, so 0.5 s is 30 frames after frame
    /// 1, giving 31; at half speed it takes 60 frames, giving 61. Real seconds ignore the scale and
    /// still give 31 with time stopped. A fixed step and the end of the frame both come after the
    /// starts within a frame, hence 1.
    /// </summary>
    private static readonly Dictionary<string, Func<Case>> Cases = new()
    {
        ["next frame"] = () => new(_ => null, 2),
        ["scaled seconds"] = () => new(_ => new WaitForSeconds(0.5f), 31),
        ["scaled seconds at half speed"] = () => new(_ => new WaitForSeconds(0.5f), 61, TimeScale: 0.5f),
        ["real seconds with time stopped"] = () => new(_ => new WaitForSecondsRealtime(0.5f), 31, TimeScale: 0),
        ["until a condition holds"] = () => new(w => new WaitUntil(() => w.Runtime.Time.FrameCount >= 5), 5),
        ["while a condition holds"] = () => new(w => new WaitWhile(() => w.Runtime.Time.FrameCount < 7), 7),
        ["next fixed step, which follows the starts"] = () => new(_ => WaitForFixedUpdate.Instance, 1),
        ["end of frame"] = () => new(_ => WaitForEndOfFrame.Instance, 1),
        ["a task, done between frames 3 and 4"] = () =>
        {
            // Completed just before frame 4 runs, so the waiting task resumes in frame 4 itself
            // and not one frame later.
            var reply = new TaskCompletionSource<string>();
            return new(_ => reply.Task, 4, BeforeFrame: (_, f) => { if (f == 4) reply.SetResult("ok"); });
        },
        ["a task wrapped as a wait"] = () =>
        {
            var reply = new TaskCompletionSource();
            return new(_ => new WaitForTask(reply.Task), 6, BeforeFrame: (_, f) => { if (f == 6) reply.SetResult(); });
        },
        ["a nested routine of two frames"] = () => new(_ => Frames(2), 3),
        ["another task of three frames"] = () => new(w => w.Runtime.FindObjectOfType<Probe>()!.StartCoroutine(Frames(3)), 4),
        ["an additive scene load"] = () => new(w =>
        {
            // The scene is registered with an empty builder, as only the moment the load finishes
            // matters here.
            w.Register("Level", _ => { });
            return w.Runtime.Scenes.LoadSceneAsync("Level", additive: true);
        }, 2),
    };

    /// <summary>
    /// Only the names go to the runner, as strings it can show per case; the test looks up the
    /// delegates itself.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_task_resumes_once_its_wait_is_over(string name)
    {
        var @case = Cases[name]();
        var world = new TestWorld();
        world.Runtime.Time.TimeScale = @case.TimeScale;
        var host = world.Probe(world.Active, "host", recordHooks: false);
        var resumedIn = -1;
        // The wait is built inside the start callback, so a timed wait counts from frame 1 and not
        // from the set-up before it.
        host.WhenStarted = p => p.StartCoroutine(Waiting(@case.Wait(world), () => resumedIn = p.Time.FrameCount));

        // The longest expected wait ends in frame 61, so 100 frames leave room. A task that never
        // resumes leaves -1, which fails the comparison instead of looping forever.
        for (var frame = 1; frame <= 100 && resumedIn < 0; frame++)
        {
            @case.BeforeFrame?.Invoke(world, frame);
            world.Frames();
        }

        Assert.Equal(@case.ResumeFrame, resumedIn);
    }

    [Fact]
    public void A_task_waiting_for_another_resumes_in_the_frame_the_other_ends()
    {
        var world = new TestWorld();
        var host = world.Probe(world.Active, "host", recordHooks: false);
        var resumedIn = -1;
        host.StartCoroutine(Parent(host, () => resumedIn = host.Time.FrameCount));

        world.Frames(5);

        // The inner task runs to its first yield as soon as it is started, before frame 1. Its
        // three yields therefore end in frames 1, 2 and 3, and the parent goes on in frame 3, not
        // 4.
        Assert.Equal(3, resumedIn);
    }

    private static IEnumerator Parent(Component host, Action resumed)
    {
        yield return host.StartCoroutine(Frames(3));
        resumed();
    }

    [Fact]
    public void A_task_yielding_the_end_of_the_frame_there_waits_for_the_next_frame_end()
    {
        var world = new TestWorld();
        var host = world.Probe(world.Active, "host", recordHooks: false);
        var ends = new List<int>();
        host.StartCoroutine(EndsOfFrames(host, ends, 3));

        world.Frames(3);

        // A repeated frame number would mean that a task yielding during the end-of-frame pass was
        // resumed again by that same pass.
        Assert.Equal([1, 2, 3], ends);
    }

    [Fact]
    public void A_task_started_at_the_end_of_a_frame_resumes_there_only_in_a_later_frame()
    {
        var world = new TestWorld();
        var host = world.Probe(world.Active, "host", recordHooks: false);
        var ends = new List<int>();
        host.StartCoroutine(StartAtEnd(host, ends));

        world.Frames(3);

        // The inner task is started at the end of frame 1 and at once waits for a frame end; 1
        // here would mean the running pass had picked it up.
        Assert.Equal([2], ends);
    }

    [Fact]
    public void A_task_that_throws_is_logged_and_ends_while_others_go_on()
    {
        var world = new TestWorld();
        var host = world.Probe(world.Active, "host", recordHooks: false);
        using var log = new EightBall.Engine.Logging.LogCapture();
        var failing = host.StartCoroutine(Failing());
        var other = host.StartCoroutine(host.Ticking());

        world.Frames(2);

        Assert.True(failing.IsDone);
        Assert.False(other.IsDone);
        Assert.True(log.Contains("Task on 'host' failed"));
    }

    [Fact]
    public void Stopping_one_task_leaves_the_others_and_stopping_all_ends_every_task_of_the_component()
    {
        var world = new TestWorld();
        var a = world.Probe(world.Active, "a", recordHooks: false);
        var b = world.Probe(world.Active, "b", recordHooks: false);
        var first = a.StartCoroutine(a.Ticking());
        var second = a.StartCoroutine(a.Ticking());
        var other = b.StartCoroutine(b.Ticking());

        a.StopCoroutine(first);
        world.Frames();
        // The three entries before "frame" come from StartCoroutine, which runs each task up to
        // its first yield. After the stop, only one task of a and the one of b tick in the frame.
        Assert.Equal(["a.task", "a.task", "b.task", "frame", "a.task", "b.task"], world.Journal);

        a.StopAllCoroutines();
        world.Frames();
        Assert.True(second.IsDone);
        Assert.False(other.IsDone);
        Assert.Equal("b.task", world.Journal[^1]);
    }

    private static IEnumerator Waiting(object? wait, Action resumed)
    {
        yield return wait;
        resumed();
    }

    /// <summary>
    /// Ends count frames after the one it starts in: Frames(3) started in frame 1 ends in frame 4.
    /// </summary>
    private static IEnumerator Frames(int count)
    {
        for (var i = 0; i < count; i++) yield return null;
    }

    private static IEnumerator EndsOfFrames(Component host, List<int> ends, int count)
    {
        for (var i = 0; i < count; i++)
        {
            yield return WaitForEndOfFrame.Instance;
            ends.Add(host.Time.FrameCount);
        }
    }

    private static IEnumerator StartAtEnd(Component host, List<int> ends)
    {
        yield return WaitForEndOfFrame.Instance;
        host.StartCoroutine(EndsOfFrames(host, ends, 1));
    }

    private static IEnumerator Failing()
    {
        // Yielding first makes the exception arise when the frame loop resumes the task, not
        // inside the StartCoroutine call.
        yield return null;
        throw new InvalidOperationException("boom");
    }
}
