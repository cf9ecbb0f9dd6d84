namespace EightBall.Engine.Scenes;

/// <summary>
/// A named object in a scene: a transform, a tag, an active flag and a list of components.
/// Objects made while no scene is live (templates, scene builders) wake when they join one.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = [];
    private bool activeSelf = true;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    public bool IsAlive { get; private set; } = true;

    /// <summary>The runtime whose live scene holds this object; absent for templates and unloaded scenes.</summary>
    public GameRuntime? Runtime => Scene is { IsLive: true } s ? s.Runtime : null;

    /// <summary>The object's own active flag; a destroyed object reads as inactive.</summary>
    public bool ActiveSelf => activeSelf && IsAlive;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return IsAlive;
        }
    }

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        Runtime?.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (!IsAlive) throw new InvalidOperationException($"'{Name}' has been destroyed.");
        component.GameObject = this;
        components.Add(component);
        Runtime?.ComponentAdded(component);
        return component;
    }

    internal void AddComponentUnregistered(Component component) => components.Add(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && c.IsAlive) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class =>
        components.Where(c => c.IsAlive).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var obj in SelfAndDescendants())
        {
            if (!includeInactive && !obj.ActiveInHierarchy) continue;
            var found = obj.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SelfAndDescendants()
            .Where(o => includeInactive || o.ActiveInHierarchy)
            .SelectMany(o => o.GetComponents<T>())
            .ToArray();

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>This object, then its descendants depth first in child order.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.Children.ToArray())
            foreach (var d in child.GameObject.SelfAndDescendants())
                yield return d;
    }

    /// <summary>Adds a child object under this one and returns it.</summary>
    public GameObject CreateChild(string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(Transform, keepWorld: false);
        return child;
    }

    /// <summary>
    /// Destroys this object, its children and their components at once; they get no further
    /// calls. In a live scene the tree leaves its parent's children and the scene's roots at the
    /// end of the frame, so code walking such a list while destroying its items sees it unchanged.
    /// </summary>
    public void Destroy()
    {
        if (!IsAlive) return;
        var runtime = Runtime;
        foreach (var obj in SelfAndDescendants().Reverse().ToArray())
            obj.DestroyOne(runtime);
        if (runtime is null) Detach();
        else runtime.DetachAtFrameEnd(this);
    }

    /// <summary>Takes a destroyed tree out of its parent and its scene.</summary>
    internal void Detach()
    {
        Transform.RemoveFromParent();
        Scene?.RemoveRoot(this);
    }

    private void DestroyOne(GameRuntime? runtime)
    {
        foreach (var c in components.ToArray())
        {
            c.RunDestroy();
            runtime?.ComponentRemoved(c);
        }
        IsAlive = false;
    }

    /// <summary>Destroys one component; in a live scene it leaves the list at the end of the frame.</summary>
    internal void RemoveComponent(Component component)
    {
        component.RunDestroy();
        if (Runtime is { } runtime) runtime.ComponentRemoved(component);
        else components.Remove(component);
    }

    internal void ForgetComponent(Component component) => components.Remove(component);

    /// <summary>
    /// After a reparenting: the tree joins its new parent's scene (and wakes there when that is
    /// live and it was not), and its components see whether it became active or inactive.
    /// </summary>
    internal void OnParentChanged()
    {
        var wasLive = Runtime;
        var parent = Transform.Parent;
        if (parent is null) Scene?.AddRoot(this);
        else Scene?.RemoveRoot(this);
        var newScene = parent?.GameObject.Scene ?? Scene;
        if (newScene != Scene)
            foreach (var obj in SelfAndDescendants()) obj.Scene = newScene;
        if (wasLive is null)
        {
            if (newScene is { IsLive: true }) newScene.Runtime.Enter(this);
        }
        else
        {
            Runtime?.RefreshActive(this);
        }
    }

    public override string ToString() => $"GameObject '{Name}'";
}
