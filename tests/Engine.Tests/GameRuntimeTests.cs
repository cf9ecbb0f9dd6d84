/*
 * Pins down the frame loop of GameRuntime: the order of its phases, how it contains exceptions,
 * and how work and systems join it. Probes, systems and posted actions write to the journal of one
 * TestWorld, and the tests compare that list after stepping frames. JournalSystem records the
 * system hooks, Thrower fails in its update, and PauseListener keeps the pause values it hears.
 * Exceptions are followed through a LogCapture, which has to be open before the failing call.
 */
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.Tests.Scenes;

namespace EightBall.Engine.Tests;

public class GameRuntimeTests
{
    /// <summary>
    /// The name prefixes each journal line, so two systems sharing one journal can be told apart.
    /// </summary>
    private sealed class JournalSystem(List<string> journal, string name = "sys") : IRuntimeSystem
    {
        public Action? WhenUpdated { get; set; }
        public void FrameStart() => journal.Add($"{name}.FrameStart");
        public void FixedStep() => journal.Add($"{name}.FixedStep");
        public void Update()
        {
            // The line is written before the callback runs, so a callback that throws still leaves
            // its trace, and one that counts "Update" lines already sees the current one.
            journal.Add($"{name}.Update");
            WhenUpdated?.Invoke();
        }
        public void LateUpdate() => journal.Add($"{name}.LateUpdate");
        public void FrameEnd() => journal.Add($"{name}.FrameEnd");
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("broken update");
    }

    private sealed class PauseListener : Component, IApplicationPauseHandler
    {
        public List<bool> Heard { get; } = [];
        public bool Throws { get; set; }

        public void OnApplicationPause(bool paused)
        {
            // Recorded ahead of the throw, so the test can show that a failing listener was still
            // called both times.
            Heard.Add(paused);
            if (Throws) throw new InvalidOperationException("broken listener");
        }
    }

    [Fact]
    public void A_pause_reaches_every_active_listener_at_once_and_skips_inactive_and_disabled_ones()
    {
        var world = new TestWorld();
        // The failing listener is created first and the healthy one after it, to show that an
        // exception does not cut off the listeners that follow.
        var broken = world.Active.CreateObject("broken").AddComponent<PauseListener>();
        broken.Throws = true;
        var awake = world.Active.CreateObject("awake").AddComponent<PauseListener>();
        var hidden = world.Active.CreateObject("hidden").AddComponent<PauseListener>();
        hidden.GameObject.SetActive(false);
        var disabled = world.Active.CreateObject("disabled").AddComponent<PauseListener>();
        disabled.Enabled = false;
        world.Frames();

        using var log = new LogCapture();
        world.Runtime.NotifyApplicationPause(true);
        world.Runtime.NotifyApplicationPause(false);

        Assert.Equal([true, false], broken.Heard);
        Assert.Equal([true, false], awake.Heard);
        Assert.Empty(hidden.Heard);
        Assert.Empty(disabled.Heard);
        // One failing listener times two notifications, true and then false, gives two error
        // lines.
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m.Contains("broken listener")));
    }

    [Fact]
    public void One_frame_runs_queued_work_input_starts_fixed_steps_updates_tasks_and_late_updates_in_order()
    {
        var world = new TestWorld();
        world.Runtime.AddSystem(new JournalSystem(world.Journal));
        var a = (Probe)world.Active.CreateObject("a").AddComponent(new Probe(world.Journal) { RecordFixed = true });
        // The coroutine starts from inside Start, which is why "a.task" directly follows "a.Start"
        // in the expected list.
        a.WhenStarted = p => p.StartCoroutine(p.Ticking());
        // Drops what the setup wrote, so the comparison below covers one frame and nothing else.
        world.Journal.Clear();
        world.Runtime.Post(() => world.Journal.Add("posted"));

        world.Frames();

        // The list is compared whole, so an extra, missing or moved entry fails. In the fixed,
        // update and late phases the component comes before the system, whereas FrameStart
        // precedes the component's Start.
        Assert.Equal([
            "frame", "posted", "sys.FrameStart", "a.Start", "a.task", "a.FixedUpdate", "sys.FixedStep",
            "a.Update", "sys.Update", "a.LateUpdate", "sys.LateUpdate", "sys.FrameEnd",
        ], world.Journal);
    }

    [Fact]
    public void A_failing_component_or_system_is_logged_and_the_frame_goes_on()
    {
        var world = new TestWorld();
        using var log = new LogCapture();
        world.Active.CreateObject("bad").AddComponent<Thrower>();
        var system = world.Runtime.AddSystem(new JournalSystem(world.Journal));
        system.WhenUpdated = () => throw new InvalidOperationException("broken system");
        var good = world.Probe(world.Active, "good");

        // Two frames show that a component or system that threw is not dropped: the counts below
        // must reach 2, not 1.
        world.Frames(2);

        Assert.Equal(2, world.Journal.Count(l => l == "good.LateUpdate"));
        Assert.Equal(2, world.Journal.Count(l => l == "sys.FrameEnd"));
        Assert.True(log.Contains("Thrower.Update on 'bad' failed"));
        Assert.True(log.Contains("broken system"));
    }

    [Fact]
    public void A_system_added_during_a_frame_takes_part_from_its_next_hook_on()
    {
        var world = new TestWorld();
        var first = world.Runtime.AddSystem(new JournalSystem(world.Journal, "first"));
        first.WhenUpdated = () =>
        {
            // Adds the second system once only: the first system's own line is already in the
            // journal, so the count is 1 in its first update and higher in later ones.
            if (world.Runtime.FindSystem<JournalSystem>() == first && world.Journal.Count(l => l == "first.Update") == 1)
                world.Runtime.AddSystem(new JournalSystem(world.Journal, "second"));
        };

        world.Frames();

        // The addition happens during the update phase, so the newcomer misses that phase and
        // begins with LateUpdate of the same frame.
        Assert.Contains("second.LateUpdate", world.Journal);
        Assert.DoesNotContain("second.Update", world.Journal);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_at_the_next_frame()
    {
        var world = new TestWorld();
        var ranOn = -1;
        var poster = new Thread(() => world.Runtime.Post(() => ranOn = Environment.CurrentManagedThreadId));
        poster.Start();
        // Join makes sure the post has happened before the check below; a value still at -1 then
        // proves that Post only queues the action and does not run it on the calling thread.
        poster.Join();

        Assert.Equal(-1, ranOn);
        world.Frames();
        Assert.Equal(world.Runtime.MainThreadId, ranOn);
    }
}
