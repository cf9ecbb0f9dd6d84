using System.Collections.Concurrent;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;

namespace EightBall.Engine;

/// <summary>
/// The frame loop and the live objects. One frame runs, in order: queued main-thread work and
/// input, the fixed steps due (components, then physics, then tasks waiting for a fixed step),
/// per-frame updates, step-wise tasks, late updates; then the host draws and <see cref="EndFrame"/>
/// runs the end-of-frame tasks and activates scene loads. Runs without a window.
/// </summary>
public sealed class GameRuntime
{
    private readonly List<Component> components = [];
    private readonly List<Component> fixedUpdaters = [];
    private readonly List<Component> updaters = [];
    private readonly List<Component> lateUpdaters = [];
    private readonly List<Component> pendingStart = [];
    private readonly List<IRuntimeSystem> systems = [];
    private readonly List<GameObject> destroyedRoots = [];
    private readonly ConcurrentQueue<Action> mainThreadQueue = new();
    private bool needsCompaction;

    public GameRuntime(IClock? clock = null, float fixedDeltaTime = Time.DefaultFixedDeltaTime)
    {
        Time = new Time(clock ?? new SystemClock(), fixedDeltaTime);
        Coroutines = new CoroutineScheduler(Time);
        Scenes = new SceneManager(this);
        Rendering = new Rendering.RenderRegistry(this);
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public Time Time { get; }

    /// <summary>
    /// Changes whenever objects or components come or go, turn active or inactive, are enabled or
    /// disabled, or move in the hierarchy or between scenes: lists drawn from the scenes stay true while it holds.
    /// </summary>
    public int HierarchyVersion { get; private set; }

    /// <summary>The cameras, renderers, lights and UI graphics of the live scenes, kept as they come and go.</summary>
    public Rendering.RenderRegistry Rendering { get; }
    public SceneManager Scenes { get; }
    public CoroutineScheduler Coroutines { get; }
    public ServiceRegistry Services { get; } = new();
    public int MainThreadId { get; }

    /// <summary>Live components, for lookups; destroyed ones are skipped.</summary>
    public IEnumerable<Component> LiveComponents => components.Where(c => c.IsAlive);

    public T AddSystem<T>(T system) where T : IRuntimeSystem
    {
        systems.Add(system);
        return system;
    }

    public T? FindSystem<T>() where T : class, IRuntimeSystem
    {
        // by index: components ask for systems every frame, and a query over the list would allocate
        for (var i = 0; i < systems.Count; i++)
            if (systems[i] is T system) return system;
        return null;
    }

    /// <summary>Queues work from any thread; it runs on the main thread at the start of the next frame.</summary>
    public void Post(Action action) => mainThreadQueue.Enqueue(action);

    /// <summary>Runs one frame and its end (headless hosts and tests).</summary>
    public void Step()
    {
        RunFrame();
        EndFrame();
    }

    public void RunFrame()
    {
        Time.BeginFrame();
        DrainMainThreadQueue();
        RunSystems(SystemHook.FrameStart);
        RunPendingStarts();
        while (Time.TakeFixedStep())
        {
            Time.InFixedStep = true;
            RunPendingStarts();
            RunComponents(Phase.FixedUpdate);
            RunSystems(SystemHook.FixedStep);
            Coroutines.ResumeFixed();
            Time.InFixedStep = false;
        }
        RunPendingStarts();
        RunComponents(Phase.Update);
        RunSystems(SystemHook.Update);
        Coroutines.ResumeFrame();
        RunComponents(Phase.LateUpdate);
        RunSystems(SystemHook.LateUpdate);
    }

    public void EndFrame()
    {
        Coroutines.ResumeEndOfFrame();
        RunSystems(SystemHook.FrameEnd);
        Scenes.ActivatePending();
        DetachDestroyed();
        if (needsCompaction)
        {
            foreach (var c in components)
                if (!c.IsAlive) c.GameObject.ForgetComponent(c);
            components.RemoveAll(c => !c.IsAlive);
            fixedUpdaters.RemoveAll(c => !c.IsAlive);
            updaters.RemoveAll(c => !c.IsAlive);
            lateUpdaters.RemoveAll(c => !c.IsAlive);
            needsCompaction = false;
        }
    }

    private enum Phase { FixedUpdate, Update, LateUpdate }

    private enum SystemHook { FrameStart, FixedStep, Update, LateUpdate, FrameEnd }

    /// <summary>
    /// One per-frame phase over the started, active and enabled components that have the hook.
    /// Components added meanwhile are not started yet and wait for the next frame; one that
    /// throws is logged.
    /// </summary>
    private void RunComponents(Phase phase)
    {
        var list = phase switch
        {
            Phase.FixedUpdate => fixedUpdaters,
            Phase.Update => updaters,
            _ => lateUpdaters,
        };
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Ready(c)) continue;
            try
            {
                switch (phase)
                {
                    case Phase.FixedUpdate: c.FixedUpdate(); break;
                    case Phase.Update: c.Update(); break;
                    default: c.LateUpdate(); break;
                }
            }
            catch (Exception e) { Fault(c, phase.ToString(), e); }
        }
    }

    /// <summary>One hook over the systems there at its start; a failing system is logged and the frame goes on.</summary>
    private void RunSystems(SystemHook hook)
    {
        var count = systems.Count;
        for (var i = 0; i < count; i++)
        {
            var s = systems[i];
            try
            {
                switch (hook)
                {
                    case SystemHook.FrameStart: s.FrameStart(); break;
                    case SystemHook.FixedStep: s.FixedStep(); break;
                    case SystemHook.Update: s.Update(); break;
                    case SystemHook.LateUpdate: s.LateUpdate(); break;
                    default: s.FrameEnd(); break;
                }
            }
            catch (Exception e) { Log.Error($"{s.GetType().Name}.{hook} failed: {e}"); }
        }
    }

    /// <summary>
    /// The host reports that the application went to the background (or came back): every active
    /// component that listens hears it at once, on the main thread.
    /// </summary>
    public void NotifyApplicationPause(bool paused)
    {
        foreach (var c in components.ToArray())
        {
            if (c is not IApplicationPauseHandler handler || !c.IsActiveAndEnabled) continue;
            try { handler.OnApplicationPause(paused); }
            catch (Exception e) { Fault(c, "OnApplicationPause", e); }
        }
    }

    // ---- lookups over the live scenes ----

    public IEnumerable<GameObject> AllObjects() =>
        Scenes.LoadedScenes.Append(Scenes.Persistent).SelectMany(s => s.AllObjects());

    /// <summary>An active object by name, or by a path from a root such as "Canvas/Panel".</summary>
    public GameObject? Find(string name)
    {
        var slash = name.IndexOf('/');
        if (slash < 0) return AllObjects().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);
        var rootName = name[..slash];
        var rest = name[(slash + 1)..];
        foreach (var scene in Scenes.LoadedScenes.Append(Scenes.Persistent))
            foreach (var root in scene.RootObjects)
                if (root.Name == rootName && root.Transform.Find(rest) is { GameObject.ActiveInHierarchy: true } found)
                    return found.GameObject;
        return null;
    }

    public GameObject? FindWithTag(string tag) =>
        AllObjects().FirstOrDefault(o => o.Tag == tag && o.ActiveInHierarchy);

    public GameObject[] FindObjectsWithTag(string tag) =>
        AllObjects().Where(o => o.Tag == tag && o.ActiveInHierarchy).ToArray();

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        AllObjects()
            .Where(o => includeInactive || o.ActiveInHierarchy)
            .SelectMany(o => o.GetComponents<T>())
            .ToArray();

    /// <summary>
    /// Copies an object tree (a template) with its components. References between the template's
    /// own objects and components are pointed at their copies. The copy joins the parent's scene, or
    /// the active scene, and wakes there.
    /// </summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        var copy = ObjectCloner.Clone(template);
        if (parent is not null) copy.Transform.SetParent(parent, keepWorld: false);
        else Scenes.ActiveScene.Add(copy);
        return copy;
    }

    // ---- lifecycle plumbing ----

    /// <summary>An object tree joins a live scene: its active components wake and enable, in order.</summary>
    internal void HierarchyChanged() => HierarchyVersion++;

    internal void Enter(GameObject root)
    {
        HierarchyChanged();
        var objects = root.SelfAndDescendants().ToArray();
        foreach (var obj in objects)
            foreach (var c in obj.Components.ToArray())
                Register(c);
        foreach (var obj in objects)
        {
            if (!obj.ActiveInHierarchy) continue;
            foreach (var c in obj.Components.ToArray()) Activate(c);
        }
    }

    internal void ComponentAdded(Component c)
    {
        HierarchyChanged();
        Register(c);
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    internal void DetachAtFrameEnd(GameObject destroyed) => destroyedRoots.Add(destroyed);

    private void DetachDestroyed()
    {
        if (destroyedRoots.Count == 0) return;
        HierarchyChanged();
        foreach (var obj in destroyedRoots) obj.Detach();
        destroyedRoots.Clear();
    }

    internal void ComponentRemoved(Component c)
    {
        HierarchyChanged();
        Coroutines.StopAll(c);
        needsCompaction = true;
    }

    internal void RefreshActive(GameObject obj)
    {
        HierarchyChanged();
        foreach (var o in obj.SelfAndDescendants().ToArray())
        {
            var active = o.ActiveInHierarchy;
            if (!active) Coroutines.StopAllOf(o);
            foreach (var c in o.Components.ToArray())
            {
                if (active) Activate(c);
                else c.RunDisable();
            }
        }
    }

    internal void RefreshEnabled(Component c)
    {
        HierarchyChanged();
        if (!c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) Activate(c);
        else c.RunDisable();
    }

    private void Register(Component c)
    {
        if (c.Registered) return;
        c.Registered = true;
        components.Add(c);
        var hooks = ComponentHooks.Of(c.GetType());
        if ((hooks & ComponentHooks.Hook.FixedUpdate) != 0) fixedUpdaters.Add(c);
        if ((hooks & ComponentHooks.Hook.Update) != 0) updaters.Add(c);
        if ((hooks & ComponentHooks.Hook.LateUpdate) != 0) lateUpdaters.Add(c);
    }

    private void Activate(Component c)
    {
        if (!c.IsAlive) return;
        c.RunAwake();
        if (!c.IsAlive || !c.GameObject.ActiveInHierarchy || !c.Enabled) return;
        c.RunEnable();
        if (!c.Started && c.IsAlive) pendingStart.Add(c);
    }

    private void RunPendingStarts()
    {
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var c in batch)
                if (c.IsActiveAndEnabled) c.RunStart();
        }
    }

    private static bool Ready(Component c) => c.Started && c.IsActiveAndEnabled;

    private static void Fault(Component c, string phase, Exception e) =>
        Log.Error($"{c.GetType().Name}.{phase} on '{c.GameObject.Name}' failed: {e}");

    private void DrainMainThreadQueue()
    {
        while (mainThreadQueue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Error($"Queued main-thread work failed: {e}"); }
        }
    }
}
