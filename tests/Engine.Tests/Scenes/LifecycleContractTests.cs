/*
 * Runs small worlds and checks the order in which the engine calls components' lifecycle methods.
 * Each scenario in the table builds objects with probes, steps some frames and names the full
 * journal it expects; one theory runs them all. The journal has a "frame" entry ahead of each
 * frame's calls, so calls listed before it came directly from the code between frames. The facts
 * after the table cover destruction, where liveness is checked before the next frame clears the
 * objects away.
 */
using EightBall.Engine.Scenes;

namespace EightBall.Engine.Tests.Scenes;

/// <summary>
/// The lifecycle contract, scenario by scenario: each runs a small world and compares the journal
/// of lifecycle calls with what the contract promises.
/// </summary>
public class LifecycleContractTests
{
    /// <summary>
    /// Keyed by the scenario's title, which also becomes the test case's name. Entries are set
    /// through the indexer, so a second one with the same title would silently replace the first
    /// instead of failing.
    /// </summary>
    private static readonly Dictionary<string, (Action<TestWorld> Run, string[] Expected)> Scenarios = new()
    {
        ["scene objects wake in listed order before any starts; the loaded notice follows the wake"] = (w =>
        {
            w.Register("Level", s =>
            {
                w.Probe(s, "a");
                var b = s.CreateObject("b");
                w.Probe(b);
                w.Probe(b.CreateChild("c"));
            });
            // Loading waits for the next frame. The new objects wake in that frame but start and
            // update only in the one after.
            w.Runtime.Scenes.LoadScene("Level");
            w.Frames(2);
        }, [
            "frame", "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "c.Awake", "c.OnEnable", "loaded Level",
            "frame", "a.Start", "b.Start", "c.Start", "a.Update", "b.Update", "c.Update",
            "a.LateUpdate", "b.LateUpdate", "c.LateUpdate",
        ]),

        ["a frame runs fixed steps, updates, tasks, then late updates"] = (w =>
        {
            var a = (Probe)w.Active.CreateObject("a").AddComponent(new Probe(w.Journal) { RecordFixed = true });
            // The task takes its first step inside StartCoroutine, so "a.task" comes straight
            // after "a.Start". Having yielded once, it resumes in the next frame, after Update and
            // before LateUpdate.
            a.WhenStarted = p => p.StartCoroutine(p.Ticking());
            w.Frames(2);
        }, [
            "a.Awake", "a.OnEnable",
            "frame", "a.Start", "a.task", "a.FixedUpdate", "a.Update", "a.LateUpdate",
            "frame", "a.FixedUpdate", "a.Update", "a.task", "a.LateUpdate",
        ]),

        ["an object made during an update starts once, in the next frame, before its first update"] = (w =>
        {
            w.Probe(w.Active, "a").WhenUpdated = p =>
            {
                // Waking happens within the call that adds the probe, in the middle of a's update.
                // The new object then sits out the rest of the frame, its LateUpdate included.
                if (p.Time.FrameCount == 1) w.Probe(w.Active, "n");
            };
            w.Frames(2);
        }, [
            "a.Awake", "a.OnEnable",
            "frame", "a.Start", "a.Update", "n.Awake", "n.OnEnable", "a.LateUpdate",
            "frame", "n.Start", "a.Update", "n.Update", "a.LateUpdate", "n.LateUpdate",
        ]),

        ["late updates follow every object's update"] = (w =>
        {
            w.Probe(w.Active, "a");
            w.Probe(w.Active, "b");
            w.Frames();
        }, [
            "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable",
            "frame", "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
        ]),

        ["an object destroyed during wake gets no further calls"] = (w =>
        {
            w.Register("Level", s =>
            {
                var a = w.Probe(s, "a");
                var x = s.CreateObject("x");
                w.Probe(x);
                w.Probe(s, "b");
                // Here x is destroyed before its turn to wake, so it gets no call at all, not even
                // OnDestroy. The probe a has woken but was never enabled, so it gets OnDestroy
                // without OnDisable.
                a.WhenAwake = p =>
                {
                    x.Destroy();
                    p.GameObject.Destroy();
                };
            });
            w.Runtime.Scenes.LoadScene("Level");
            w.Frames(2);
        }, [
            "frame", "a.Awake", "a.OnDestroy", "b.Awake", "b.OnEnable", "loaded Level",
            "frame", "b.Start", "b.Update", "b.LateUpdate",
        ]),

        ["an object kept across a load lives on; the others go with their scene"] = (w =>
        {
            var kept = w.Probe(w.Active, "p");
            w.Runtime.Scenes.DontDestroyOnLoad(kept.GameObject);
            w.Probe(w.Active, "q");
            w.Register("Next", s => w.Probe(s, "r"));
            w.Frames();
            // Drops the wake and start calls of the first frame, so the expected list begins with
            // the frame that does the load.
            w.Journal.Clear();
            // The old scene still gets its whole frame: q is disabled and destroyed only after the
            // late updates, and then r wakes. The kept object p sees neither.
            w.Runtime.Scenes.LoadScene("Next");
            w.Frames(2);
        }, [
            "frame", "p.Update", "q.Update", "p.LateUpdate", "q.LateUpdate",
            "q.OnDisable", "q.OnDestroy", "r.Awake", "r.OnEnable", "loaded Next",
            "frame", "r.Start", "p.Update", "r.Update", "p.LateUpdate", "r.LateUpdate",
        ]),

        ["a background load with activation held wakes nothing until it is allowed"] = (w =>
        {
            w.Register("Level", s => w.Probe(s, "a"));
            var load = w.Runtime.Scenes.LoadSceneAsync("Level");
            // Must be set before the first frame, or the scene could activate in it. While it is
            // held, frames pass with no calls.
            load.AllowSceneActivation = false;
            w.Frames(2);
            load.AllowSceneActivation = true;
            w.Frames(2);
        }, [
            "frame", "frame",
            "frame", "a.Awake", "a.OnEnable", "loaded Level",
            "frame", "a.Start", "a.Update", "a.LateUpdate",
        ]),

        ["tasks end with their host; timed calls end with it too, and go on while it is inactive"] = (w =>
        {
            var gone = w.Probe(w.Active, "a", recordHooks: false);
            var hidden = w.Probe(w.Active, "b", recordHooks: false);
            var removed = w.Probe(w.Active, "c", recordHooks: false);
            foreach (var p in new[] { gone, hidden, removed })
            {
                p.StartCoroutine(p.Ticking());
                // With no delay and a period of one frame, each probe ticks once a frame, ahead of
                // its task's step. Both use Write, so they are journalled even though the hooks
                // are not.
                p.InvokeRepeating(() => p.Write("tick"), 0, 1 / 60f);
            }
            w.Frames();
            gone.GameObject.Destroy();
            // Hiding the object ends its task but not its timed call, so only "b.tick" goes on.
            // The other two lose both, whether the object or only the component was destroyed.
            hidden.GameObject.SetActive(false);
            removed.DestroySelf();
            w.Frames(2);
        }, [
            "a.task", "b.task", "c.task",
            "frame", "a.tick", "b.tick", "c.tick", "a.task", "b.task", "c.task",
            "frame", "b.tick", "frame", "b.tick",
        ]),

        ["a disabled component wakes but neither enables, starts nor updates until it is enabled"] = (w =>
        {
            // Stays null until the level's builder runs during the first frame, so it may be used
            // only after that.
            Probe? a = null;
            w.Register("Level", s =>
            {
                a = w.Probe(s, "a");
                a.Enabled = false;
            });
            w.Runtime.Scenes.LoadScene("Level");
            w.Frames(2);
            // OnEnable comes at once, before the next "frame" entry, while Start waits for that
            // frame.
            a!.Enabled = true;
            w.Frames();
        }, [
            "frame", "a.Awake", "loaded Level", "frame",
            "a.OnEnable", "frame", "a.Start", "a.Update", "a.LateUpdate",
        ]),

        ["an inactive object wakes when it is first activated; later activations only enable it"] = (w =>
        {
            GameObject? a = null;
            w.Register("Level", s =>
            {
                a = s.CreateObject("a");
                w.Probe(a);
                // Being inactive holds back Awake as well, unlike a disabled component, which
                // still wakes.
                a.SetActive(false);
            });
            w.Runtime.Scenes.LoadScene("Level");
            w.Frames(2);
            a!.SetActive(true);
            w.Frames();
            a.SetActive(false);
            w.Frames();
            // Waking and starting happen once in a component's life, so this brings only OnEnable
            // and then the updates.
            a.SetActive(true);
            w.Frames();
        }, [
            "frame", "loaded Level", "frame",
            "a.Awake", "a.OnEnable", "frame", "a.Start", "a.Update", "a.LateUpdate",
            "a.OnDisable", "frame",
            "a.OnEnable", "frame", "a.Update", "a.LateUpdate",
        ]),

        ["moving an object out from under an inactive parent wakes it; moving it under one disables it"] = (w =>
        {
            var hidden = w.Active.CreateObject("hidden");
            hidden.SetActive(false);
            var a = w.Probe(hidden.CreateChild("a"));
            w.Frames();
            // The change of parent takes effect inside the call: a is now active in the hierarchy,
            // so it wakes and is enabled before the next frame.
            a.Transform.SetParent(null);
            w.Frames();
            a.Transform.SetParent(hidden.Transform);
            w.Frames();
        }, [
            "frame", "a.Awake", "a.OnEnable", "frame", "a.Start", "a.Update", "a.LateUpdate",
            "a.OnDisable", "frame",
        ]),

        ["unloading a scene destroys its objects"] = (w =>
        {
            w.Register("Extra", s => w.Probe(s, "e"));
            var load = w.Runtime.Scenes.LoadSceneAsync("Extra", additive: true);
            w.Frames(2);
            // Unloading acts at once, unlike loading, so the calls stand before the last "frame".
            // The load's Scene is read only after frames have run.
            w.Runtime.Scenes.UnloadScene(load.Scene!);
            w.Frames();
        }, [
            "frame", "e.Awake", "e.OnEnable", "loaded Extra",
            "frame", "e.Start", "e.Update", "e.LateUpdate",
            "e.OnDisable", "e.OnDestroy", "frame",
        ]),
    };

    public static TheoryData<string> ScenarioNames => new(Scenarios.Keys);

    [Theory]
    [MemberData(nameof(ScenarioNames))]
    public void Lifecycle_follows_the_contract(string scenario)
    {
        var world = new TestWorld();
        var (run, expected) = Scenarios[scenario];
        run(world);
        // The whole journal is compared, so an extra, missing or misplaced call fails the
        // scenario.
        Assert.Equal(expected, world.Journal);
    }

    [Fact]
    public void Destroying_rows_while_walking_their_list_destroys_every_one()
    {
        var world = new TestWorld();
        var list = world.Active.CreateObject("list");
        // ToArray makes the rows once; a lazy query would create new children each time it was
        // walked.
        var rows = Enumerable.Range(0, 4).Select(i => world.Probe(list.CreateChild($"row{i}"), recordHooks: false)).ToArray();
        var host = world.Probe(rows[0].GameObject, recordHooks: false);

        // The walk must survive its own rows being destroyed. The next loop then destroys
        // components whose object is already gone, which must do no harm.
        foreach (var row in list.Transform.Children) row.GameObject.Destroy();
        foreach (var c in host.GameObject.Components) Component.Destroy(c);

        Assert.All(rows, r => Assert.False(r.IsAlive));
        Assert.All(rows, r => Assert.False(r.GameObject.ActiveSelf));
        Assert.False(host.IsAlive);
        // The rows stop being alive at once, but the emptied child and component lists are checked
        // only after a frame.
        world.Frames();
        Assert.Equal(0, list.Transform.ChildCount);
        Assert.Equal([list], world.Active.RootObjects);
        Assert.Empty(rows[0].GameObject.Components);
    }

    [Fact]
    public void A_copy_of_a_template_leaves_out_the_parts_destroyed_this_frame()
    {
        var world = new TestWorld();
        var template = world.Active.CreateObject("template");
        template.CreateChild("kept");
        // No frame runs between this and the copy, so the copier itself must leave the dying child
        // out.
        template.CreateChild("gone").Destroy();

        var copy = world.Runtime.Instantiate(template);

        Assert.Equal(["kept"], copy.Transform.Children.Select(t => t.GameObject.Name));
    }

    [Fact]
    public void Destroyed_components_answer_that_they_are_not_alive()
    {
        var world = new TestWorld();
        var a = world.Probe(world.Active, "a", recordHooks: false);
        var b = world.Probe(world.Active, "b", recordHooks: false);
        var child = world.Probe(a.GameObject.CreateChild("child"), recordHooks: false);

        a.GameObject.Destroy();
        // Destroys only the component: its object lives on, but GetComponent no longer finds the
        // probe, even before a frame has passed.
        b.DestroySelf();

        Assert.False(a.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(b.IsAlive);
        Assert.True(b.GameObject.IsAlive);
        Assert.Null(world.Runtime.Find("a"));
        Assert.Null(b.GameObject.GetComponent<Probe>());
    }
}
