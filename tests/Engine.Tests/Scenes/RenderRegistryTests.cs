/*
 * Checks the registry of renderers, cameras, lights, canvases and UI graphics that a runtime keeps
 * for drawing. Each test builds objects in a small world, reads a list, changes the hierarchy and
 * reads again. Most changes must show at once, without a frame in between. The order within the
 * lists matters as much as what they hold, since the choice of main camera and the UI draw order
 * rest on it.
 */
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;

namespace EightBall.Engine.Tests.Scenes;

/// <summary>The registry's lists follow the scenes as objects come, go and change, in scene order.</summary>
public sealed class RenderRegistryTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's
    /// objects.
    /// </summary>
    private readonly TestWorld world = new();
    private RenderRegistry Registry => world.Runtime.Rendering;

    private static string[] Names<T>(IReadOnlyList<T> components) where T : Component =>
        components.Select(c => c.GameObject.Name).ToArray();

    [Fact]
    public void Renderers_are_listed_in_scene_order_roots_first_each_followed_by_its_children()
    {
        var a = world.Active.CreateObject("a");
        a.AddComponent<SpriteRenderer>();
        var child = a.CreateChild("a.child");
        child.AddComponent<LineRenderer>();
        world.Active.CreateObject("b").AddComponent<MeshRenderer>();
        var kept = new GameObject("kept");
        kept.AddComponent<SpriteRenderer>();
        world.Runtime.Scenes.DontDestroyOnLoad(kept);

        Assert.Equal(["a", "a.child", "b", "kept"], Names(Registry.Renderers));
        // Detaching makes the child the last root of its own scene, so it moves behind b but stays
        // ahead of the kept object, whose scene is listed last.
        child.Transform.SetParent(null);
        Assert.Equal(["a", "b", "a.child", "kept"], Names(Registry.Renderers));
    }

    [Theory]
    [InlineData("deactivate the object")]
    [InlineData("deactivate its parent")]
    [InlineData("disable the component")]
    [InlineData("destroy the object")]
    [InlineData("destroy the component")]
    [InlineData("unload the scene")]
    public void What_stops_being_active_and_enabled_leaves_the_lists_at_once_and_comes_back(string change)
    {
        world.Register("next", _ => { });
        var parent = world.Active.CreateObject("parent");
        var obj = parent.CreateChild("camera");
        var camera = obj.AddComponent<Camera>();
        var light = obj.AddComponent<SceneLight>();
        var canvas = obj.AddComponent<Canvas>();
        Assert.Equal([camera], Registry.Cameras);
        Assert.Equal([light], Registry.Lights);
        Assert.Equal([canvas], Registry.Canvases);

        // Each arm makes its change as soon as it is chosen and yields only the way back. The last
        // arm takes any text not matched above, so a new case needs an arm of its own or it will
        // unload the scene.
        Action undo = change switch
        {
            "deactivate the object" => Do(() => obj.SetActive(false), () => obj.SetActive(true)),
            "deactivate its parent" => Do(() => parent.SetActive(false), () => parent.SetActive(true)),
            "disable the component" => Do(() => camera.Enabled = false, () => camera.Enabled = true),
            "destroy the object" => Do(() => Component.Destroy(obj), null),
            "destroy the component" => Do(() => Component.Destroy(camera), null),
            _ => Do(() => { world.Runtime.Scenes.LoadScene("next"); world.Frames(); }, null),
        };
        // Only the camera list is checked after the change, because one of the cases disables the
        // camera alone and leaves the light and canvas active.
        Assert.Empty(Registry.Cameras);
        Assert.Null(Camera.Main(world.Runtime));
        undo();
        // Destroying and unloading cannot be undone, so those cases end here.
        if (change.StartsWith("destroy") || change.StartsWith("unload")) return;
        Assert.Equal([camera], Registry.Cameras);
        Assert.Same(camera, Camera.Main(world.Runtime));
    }

    /// <summary>
    /// Applies the change before returning; a null undo becomes an action that does nothing, so the
    /// caller can run it without a check.
    /// </summary>
    private static Action Do(Action change, Action? undo)
    {
        change();
        return undo ?? (() => { });
    }

    [Fact]
    public void The_lists_are_made_again_only_when_the_hierarchy_changes()
    {
        world.Active.CreateObject("a").AddComponent<SpriteRenderer>();
        var version = Registry.Version;
        var list = Registry.Renderers;
        world.Frames(3);
        list[0].Transform.LocalPosition += System.Numerics.Vector3.UnitX;
        // Unlike Enabled, Visible does not decide membership: the renderer stays listed and the
        // version does not move.
        list[0].Visible = false;
        Assert.Equal(version, Registry.Version);
        // The same list object must come back, not an equal one, which shows that nothing was
        // rebuilt.
        Assert.Same(list, Registry.Renderers);

        world.Active.CreateObject("b").AddComponent<SpriteRenderer>();
        Assert.NotEqual(version, Registry.Version);
        Assert.Equal(2, Registry.Renderers.Count);
    }

    [Fact]
    public void Main_camera_is_the_deepest_active_one_and_the_first_of_equals_in_scene_order()
    {
        var low = world.Active.CreateObject("low").AddComponent<Camera>();
        var high1 = world.Active.CreateObject("high1").AddComponent<Camera>();
        var high2 = world.Active.CreateObject("high2").AddComponent<Camera>();
        low.Depth = -1;
        // The higher Depth wins. On the tie at 3 the camera earlier in the scene is chosen, and
        // once it is inactive the other takes over.
        high1.Depth = high2.Depth = 3;
        Assert.Same(high1, Camera.Main(world.Runtime));
        high1.GameObject.SetActive(false);
        Assert.Same(high2, Camera.Main(world.Runtime));
    }

    [Fact]
    public void Ui_graphics_follow_a_canvas_sort_order_change_and_a_sibling_reorder()
    {
        var back = world.Active.CreateObject("back").AddComponent<Canvas>();
        var front = world.Active.CreateObject("front").AddComponent<Canvas>();
        var backImage = back.RectTransform.CreateChild("back image").AddComponent<Image>();
        var first = front.RectTransform.CreateChild("first").AddComponent<Image>();
        var second = front.RectTransform.CreateChild("second").AddComponent<Image>();
        Assert.Equal(new Graphic[] { backImage, first, second }, Registry.Graphics);

        // Sort order outranks scene order: back's image moves behind both of front's images,
        // though back was created first.
        back.SortOrder = 5;
        Assert.Equal(new Graphic[] { first, second, backImage }, Registry.Graphics);
        // Within a canvas the order is that of the siblings, so a reorder alone must refresh the
        // list.
        first.Transform.SetAsLastSibling();
        Assert.Equal(new Graphic[] { second, first, backImage }, Registry.Graphics);
        // The draw order helper must agree with the registry after both changes.
        Assert.Equal(Registry.Graphics, UIDrawOrder.Graphics(world.Runtime));
    }
}
