using EightBall.Engine.Logging;

namespace EightBall.Engine.Scenes;

/// <summary>
/// Knows the scenes by name (each is a builder that fills an empty scene), loads them in single or
/// additive mode, keeps objects marked as persistent across single loads and tells listeners once a
/// new scene's objects have woken.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly GameRuntime runtime;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = [];
    private readonly List<SceneLoad> pending = [];

    internal SceneManager(GameRuntime runtime)
    {
        this.runtime = runtime;
        Persistent = new Scene(PersistentSceneName, runtime) { IsLive = true };
        ActiveScene = new Scene("Untitled", runtime) { IsLive = true };
        loaded.Add(ActiveScene);
    }

    /// <summary>The scene whose objects are kept across scene loads.</summary>
    public Scene Persistent { get; }
    public Scene ActiveScene { get; private set; }
    public IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>Raised after a newly activated scene's objects woke, before any of them starts.</summary>
    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>The names of the scenes that can be loaded, in the order they were registered.</summary>
    public IReadOnlyCollection<string> Names => builders.Keys;

    /// <summary>Loads a scene in single mode at the end of this frame.</summary>
    public SceneLoad LoadScene(string name) => LoadSceneAsync(name);

    public SceneLoad LoadSceneAsync(string name, bool additive = false)
    {
        var load = new SceneLoad(name, additive);
        if (!builders.TryGetValue(name, out var build))
        {
            Log.Error($"Scene '{name}' is not known; nothing was loaded.");
            load.Fail();
            return load;
        }
        var scene = new Scene(name, runtime);
        try { build(scene); }
        catch (Exception e)
        {
            Log.Error($"Building scene '{name}' failed: {e}");
            load.Fail();
            return load;
        }
        load.Scene = scene;
        load.Progress = 0.9f;
        pending.Add(load);
        return load;
    }

    /// <summary>Keeps the object's whole tree across single loads; a tree not yet in a live scene wakes here.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        if (root.Scene == Persistent || !root.IsAlive) return;
        var wasLive = root.Runtime;
        root.Scene?.RemoveRoot(root);
        foreach (var o in root.SelfAndDescendants()) o.Scene = Persistent;
        Persistent.AddRoot(root);
        if (wasLive is null) runtime.Enter(root);
    }

    public Scene? GetSceneByName(string name) => loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>Destroys a loaded scene's objects; the persistent objects are never unloaded.</summary>
    public void UnloadScene(Scene scene)
    {
        if (scene == Persistent || !loaded.Remove(scene)) return;
        foreach (var root in scene.RootObjects.ToArray()) root.Destroy();
        scene.IsLive = false;
        runtime.HierarchyChanged();
        SceneUnloaded?.Invoke(scene);
        if (ActiveScene == scene) ActiveScene = loaded.LastOrDefault() ?? AddEmptyScene();
    }

    /// <summary>There is always an active, live scene for new objects to join.</summary>
    private Scene AddEmptyScene()
    {
        var empty = new Scene("Untitled", runtime) { IsLive = true };
        loaded.Add(empty);
        return empty;
    }

    /// <summary>
    /// Activates the loads that may activate, in the order they were asked for. A load held back
    /// stays pending without holding up the loads asked for after it, so a held preload never
    /// blocks the way to another scene. Loads asked for during activation wait for the next frame.
    /// </summary>
    internal void ActivatePending()
    {
        if (pending.Count == 0) return;
        foreach (var load in pending.ToArray())
        {
            if (!load.AllowSceneActivation) continue;
            pending.Remove(load);
            Activate(load);
        }
    }

    private void Activate(SceneLoad load)
    {
        var scene = load.Scene!;
        if (!load.Additive)
        {
            // The new scene is active while the old ones are torn down, so objects made by
            // their destroy hooks join it and wake with it.
            var previous = loaded.ToArray();
            ActiveScene = scene;
            foreach (var old in previous) UnloadScene(old);
        }
        loaded.Add(scene);
        scene.IsLive = true;
        foreach (var root in scene.RootObjects.ToArray()) runtime.Enter(root);
        Log.Debug($"Scene '{scene.Name}' loaded.");
        SceneLoaded?.Invoke(scene);
        load.Complete();
    }
}
