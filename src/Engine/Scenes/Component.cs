using EightBall.Engine.Timing;

namespace EightBall.Engine.Scenes;

/// <summary>
/// Behaviour attached to an object. The runtime calls the hooks: <see cref="Awake"/> once when the
/// object first becomes active in a live scene (all objects of a scene wake, in listed order,
/// before any of them starts), <see cref="OnEnable"/> and <see cref="OnDisable"/> as the component
/// becomes active and enabled or stops being so, <see cref="Start"/> once before its first update,
/// then <see cref="FixedUpdate"/>, <see cref="Update"/> and <see cref="LateUpdate"/>, and
/// <see cref="OnDestroy"/> when it goes.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive { get; private set; } = true;

    internal bool Registered { get; set; }
    internal bool Awoken { get; private set; }
    internal bool Started { get; private set; }
    internal bool EnabledHookRan { get; private set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            GameObject?.Runtime?.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => IsAlive && enabled && GameObject.ActiveInHierarchy;

    /// <summary>The runtime this component's object lives in; absent until it enters a live scene.</summary>
    public GameRuntime Runtime => GameObject.Runtime ?? throw new InvalidOperationException(
        $"'{GameObject.Name}' is not in a live scene.");

    public Time Time => Runtime.Time;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public Coroutine StartCoroutine(System.Collections.IEnumerator routine) =>
        Runtime.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is not null) GameObject.Runtime?.Coroutines.Stop(coroutine);
    }

    public void StopAllCoroutines() => GameObject.Runtime?.Coroutines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> scaled seconds.</summary>
    public TimedCall Invoke(Action action, float delay) => Runtime.Coroutines.Invoke(this, action, delay, -1);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> and then every <paramref name="rate"/> seconds.</summary>
    public TimedCall InvokeRepeating(Action action, float delay, float rate)
    {
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate));
        return Runtime.Coroutines.Invoke(this, action, delay, rate);
    }

    public void CancelInvoke() => GameObject.Runtime?.Coroutines.CancelTimedCalls(this);

    /// <summary>Cancels the timed calls of one method (a method group compares equal to itself).</summary>
    public void CancelInvoke(Action action) => GameObject.Runtime?.Coroutines.CancelTimedCalls(this, action);

    public bool IsInvoking() => GameObject.Runtime?.Coroutines.HasTimedCalls(this) ?? false;

    public bool IsInvoking(Action action) => GameObject.Runtime?.Coroutines.HasTimedCalls(this, action) ?? false;

    /// <summary>Destroys an object (with its children) or a single component.</summary>
    public static void Destroy(GameObject? obj) => obj?.Destroy();

    public static void Destroy(Component? component) => component?.DestroySelf();

    public void DestroySelf()
    {
        if (!IsAlive) return;
        GameObject.RemoveComponent(this);
    }

    public override string ToString() => $"{GetType().Name} on '{GameObject?.Name}'";

    // ---- lifecycle plumbing, driven by GameRuntime ----

    internal void RunAwake()
    {
        if (Awoken || !IsAlive) return;
        Awoken = true;
        Guard(Awake, nameof(Awake));
    }

    internal void RunEnable()
    {
        if (EnabledHookRan || !IsAlive) return;
        EnabledHookRan = true;
        Guard(OnEnable, nameof(OnEnable));
    }

    internal void RunDisable()
    {
        if (!EnabledHookRan) return;
        EnabledHookRan = false;
        Guard(OnDisable, nameof(OnDisable));
    }

    internal void RunStart()
    {
        if (Started || !IsAlive) return;
        Started = true;
        Guard(Start, nameof(Start));
    }

    internal void RunDestroy()
    {
        if (!IsAlive) return;
        if (EnabledHookRan) RunDisable();
        IsAlive = false;
        if (Awoken) Guard(OnDestroy, nameof(OnDestroy));
    }

    /// <summary>One component's fault must not stop the frame: it is logged and the loop goes on.</summary>
    private void Guard(Action hook, string phase)
    {
        try { hook(); }
        catch (Exception e)
        {
            Logging.Log.Error($"{GetType().Name}.{phase} on '{GameObject?.Name}' failed: {e}");
        }
    }

    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.IsAlive = true;
        copy.Registered = false;
        copy.Awoken = false;
        copy.Started = false;
        copy.EnabledHookRan = false;
        return copy;
    }

    /// <summary>Called on a clone after every reference into the template tree has been mapped to the copy.</summary>
    protected internal virtual void OnCloned() { }
}
