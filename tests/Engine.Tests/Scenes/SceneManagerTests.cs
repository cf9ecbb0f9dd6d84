/*
 * Checks scene loading, which scene owns an object, and object lookups, on a runtime that is
 * stepped by hand. Each test builds its own TestWorld, registers scenes as build callbacks where
 * it needs them, and asks the runtime's scene manager for a change. Loads are then carried forward
 * by Frames, so an assertion placed before that call sees the state before the load took effect.
 * Results are read back through the load handle, the active scene and the Find calls, or through
 * the journal where the order of hooks matters.
 */
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;

namespace EightBall.Engine.Tests.Scenes;

public class SceneManagerTests
{
    [Fact]
    public void A_held_load_reports_nine_tenths_until_it_activates()
    {
        var world = new TestWorld();
        world.Register("Level", s => s.CreateObject("a"));
        // The hold has to be set before the first frame: a load that is free to activate finishes
        // within one step, as the later tests show.
        var load = world.Runtime.Scenes.LoadSceneAsync("Level");
        load.AllowSceneActivation = false;
        world.Frames(3);

        // Three frames have passed, yet progress stays at exactly 0.9 and "a" cannot be found, so
        // a held scene must not expose its objects.
        Assert.Equal(0.9f, load.Progress);
        Assert.False(load.IsDone);
        Assert.Null(world.Runtime.Find("a"));

        load.AllowSceneActivation = true;
        // One step after the release is enough to take progress from 0.9 to 1 and to make the
        // loaded scene the active one.
        world.Frames();

        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Same(load.Scene, world.Runtime.Scenes.ActiveScene);
        Assert.NotNull(world.Runtime.Find("a"));
    }

    [Fact]
    public void A_held_load_does_not_hold_up_a_later_load_and_activates_once_allowed()
    {
        var world = new TestWorld();
        world.Register("GameScene", s => s.CreateObject("table"));
        world.Register("Menu", s => s.CreateObject("menu"));
        var preload = world.Runtime.Scenes.LoadSceneAsync("GameScene");
        preload.AllowSceneActivation = false;
        // Steps the held load once before the second request, so that Menu is asked for while an
        // older load is already waiting.
        world.Frames();

        var menu = world.Runtime.Scenes.LoadSceneAsync("Menu");
        world.Frames();
        Assert.True(menu.IsDone);
        Assert.Equal("Menu", world.Runtime.Scenes.ActiveScene.Name);
        Assert.False(preload.IsDone);

        // GameScene was requested first but activates last. Neither load is additive, so it
        // replaces Menu and the "menu" object goes with it.
        preload.AllowSceneActivation = true;
        world.Frames();
        Assert.Equal("GameScene", world.Runtime.Scenes.ActiveScene.Name);
        Assert.NotNull(world.Runtime.Find("table"));
        Assert.Null(world.Runtime.Find("menu"));
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_leaves_the_loaded_scenes_as_they_were()
    {
        var world = new TestWorld();
        world.Active.CreateObject("stays");
        using var log = new LogCapture();

        // An unknown name does not throw: the caller gets a handle with Failed set, and the object
        // in the current scene survives the next frame.
        var load = world.Runtime.Scenes.LoadScene("Nowhere");
        world.Frames();

        Assert.True(load.Failed);
        Assert.True(log.Contains("Scene 'Nowhere' is not known"));
        Assert.NotNull(world.Runtime.Find("stays"));
    }

    [Fact]
    public void Adding_an_object_to_another_scene_takes_it_out_of_its_first_scene()
    {
        var world = new TestWorld();
        world.Register("Extra", _ => { });
        // Additive loading leaves the first scene active, so the objects created through
        // world.Active below start there and not in "Extra".
        var extra = world.Runtime.Scenes.LoadSceneAsync("Extra", additive: true);
        world.Frames();
        var root = world.Active.CreateObject("root");
        var child = root.CreateChild("child");

        extra.Scene!.Add(root);
        // The child already came along under root; adding it by itself makes it a root object of
        // its own, which is why both are expected in RootObjects.
        extra.Scene.Add(child);

        Assert.DoesNotContain(root, world.Active.RootObjects);
        Assert.DoesNotContain(child, world.Active.RootObjects);
        Assert.Equal([root, child], extra.Scene.RootObjects);
        // Single fails on two matches as well as on none, so this catches a child that is listed
        // both as a root and beneath its former parent.
        Assert.Single(world.Runtime.AllObjects(), o => o == child);
    }

    [Fact]
    public void Objects_made_after_the_last_scene_was_unloaded_can_still_be_found()
    {
        var world = new TestWorld();
        world.Runtime.Scenes.UnloadScene(world.Active);

        // Active asks the runtime again on each read, so this uses whatever scene is active after
        // the unload, not the one just removed.
        world.Active.CreateObject("late");

        Assert.NotNull(world.Runtime.Find("late"));
    }

    [Fact]
    public void An_object_kept_across_loads_before_it_was_in_a_live_scene_wakes_when_kept()
    {
        var world = new TestWorld();
        // Built with the constructor and not through a scene, so no hook has run when the probe is
        // added.
        var obj = new GameObject("kept");
        var probe = (Probe)obj.AddComponent(new Probe(world.Journal));

        world.Runtime.Scenes.DontDestroyOnLoad(obj);
        world.Frames();

        // Frames writes "frame" before it steps. The two entries ahead of it therefore come from
        // DontDestroyOnLoad itself, and the three after it from the first step.
        Assert.Equal(["kept.Awake", "kept.OnEnable", "frame", "kept.Start", "kept.Update", "kept.LateUpdate"], world.Journal);
        Assert.Same(world.Runtime.Scenes.Persistent, probe.GameObject.Scene);
    }

    [Fact]
    public void Objects_made_while_the_old_scene_is_torn_down_join_the_new_one()
    {
        var world = new TestWorld();
        var leaving = world.Probe(world.Active, "leaving", recordHooks: false);
        leaving.GameObject.AddComponent<SpawnOnDestroy>();
        world.Register("Next", _ => { });

        world.Runtime.Scenes.LoadScene("Next");
        world.Frames();

        var spawned = world.Runtime.Find("spawned");
        Assert.NotNull(spawned);
        Assert.Equal("Next", spawned.Scene!.Name);
    }

    [Fact]
    public void Lookups_find_active_objects_by_name_tag_and_type_in_every_loaded_scene()
    {
        var world = new TestWorld();
        var ball = world.Active.CreateObject("WhiteBall");
        ball.Tag = "Ball";
        var kept = world.Active.CreateObject("Kept");
        kept.Tag = "Ball";
        world.Probe(kept, recordHooks: false);
        world.Runtime.Scenes.DontDestroyOnLoad(kept);
        var hidden = world.Active.CreateObject("Hidden");
        hidden.Tag = "Ball";
        world.Probe(hidden, recordHooks: false);
        // Deactivated only after its tag and probe are in place, so being inactive is the one
        // reason for the lookups below to skip it.
        hidden.SetActive(false);

        var flag = ball.CreateChild("FlagHolder").CreateChild("FlagImage");
        Assert.Same(ball, world.Runtime.Find("WhiteBall"));
        Assert.Same(flag, world.Runtime.Find("WhiteBall/FlagHolder/FlagImage"));
        Assert.Same(flag.Transform, ball.Transform.Find("FlagHolder/FlagImage"));
        // A path starts at the direct children. FlagImage is a grandchild of the ball, so its bare
        // name finds nothing.
        Assert.Null(ball.Transform.Find("FlagImage"));
        Assert.Null(world.Runtime.Find("Hidden"));
        Assert.Equal([ball, kept], world.Runtime.FindObjectsWithTag("Ball"));
        Assert.Same(kept, world.Runtime.FindObjectOfType<Probe>()!.GameObject);
        // The two probes are on "Kept", in the persistent scene, and on the inactive "Hidden".
        Assert.Equal(2, world.Runtime.FindObjectsOfType<Probe>(includeInactive: true).Length);
    }

    private sealed class SpawnOnDestroy : Component
    {
        /// <summary>
        /// Creates the object through ActiveScene in the middle of the teardown, so the scene it
        /// ends up in shows which one counted as active at that moment.
        /// </summary>
        protected override void OnDestroy() => Runtime.Scenes.ActiveScene.CreateObject("spawned");
    }
}
