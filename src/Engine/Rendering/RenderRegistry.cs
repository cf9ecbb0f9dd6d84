using EightBall.Engine.Scenes;
using EightBall.Engine.UI;

namespace EightBall.Engine.Rendering;

/// <summary>
/// The cameras, renderers, lights, canvases and UI graphics of the live scenes that are active and
/// enabled, in scene order (roots in order, each followed by its descendants; the persistent scene
/// last), and the graphics in drawing order. The lists are made again only when the hierarchy
/// changes (<see cref="GameRuntime.HierarchyVersion"/>), without allocating once they have grown,
/// so a host reads them every frame for free instead of searching the scenes.
/// </summary>
public sealed class RenderRegistry
{
    private readonly GameRuntime runtime;
    private readonly List<Camera> cameras = [];
    private readonly List<Renderer> renderers = [];
    private readonly List<SceneLight> lights = [];
    private readonly List<Canvas> canvases = [];
    private readonly List<Canvas> sortingRoots = [];
    private readonly List<Graphic> graphics = [];
    private int version = -1;

    internal RenderRegistry(GameRuntime runtime) => this.runtime = runtime;

    public IReadOnlyList<Camera> Cameras => Fresh().cameras;
    public IReadOnlyList<Renderer> Renderers => Fresh().renderers;
    public IReadOnlyList<SceneLight> Lights => Fresh().lights;
    public IReadOnlyList<Canvas> Canvases => Fresh().canvases;

    /// <summary>The active, enabled graphics of every live canvas, back to front (see <see cref="UIDrawOrder"/>).</summary>
    public IReadOnlyList<Graphic> Graphics => Fresh().graphics;

    /// <summary>The hierarchy version the lists were made at; the lists change only when it does.</summary>
    public int Version => Fresh().version;

    private RenderRegistry Fresh()
    {
        if (version == runtime.HierarchyVersion) return this;
        cameras.Clear();
        renderers.Clear();
        lights.Clear();
        canvases.Clear();
        var scenes = runtime.Scenes.LoadedScenes;
        for (var i = 0; i < scenes.Count; i++) Walk(scenes[i]);
        Walk(runtime.Scenes.Persistent);
        UIDrawOrder.Collect(canvases, sortingRoots, graphics);
        version = runtime.HierarchyVersion;
        return this;
    }

    private void Walk(Scene scene)
    {
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++) Walk(roots[i].Transform);
    }

    private void Walk(Transform transform)
    {
        var obj = transform.GameObject;
        if (!obj.ActiveSelf) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive || !c.Enabled) continue;
            switch (c)
            {
                case Renderer r: renderers.Add(r); break;
                case Camera camera: cameras.Add(camera); break;
                case SceneLight light: lights.Add(light); break;
                case Canvas canvas: canvases.Add(canvas); break;
            }
        }
        var children = transform.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i]);
    }
}
