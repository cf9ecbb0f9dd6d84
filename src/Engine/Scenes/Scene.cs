namespace EightBall.Engine.Scenes;

/// <summary>A named set of root objects. A scene is live once activated; its objects then wake.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = [];

    internal Scene(string name, GameRuntime runtime)
    {
        Name = name;
        Runtime = runtime;
    }

    public string Name { get; }
    public GameRuntime Runtime { get; }
    public bool IsLive { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => roots;

    /// <summary>Makes a new root object in this scene; in a live scene it wakes at once.</summary>
    public GameObject CreateObject(string name)
    {
        var obj = new GameObject(name);
        Add(obj);
        return obj;
    }

    /// <summary>Adds an object tree made elsewhere as a root of this scene.</summary>
    public GameObject Add(GameObject obj)
    {
        var wasLive = obj.Runtime;
        if (obj.Transform.Parent is not null) obj.Transform.SetParent(null);
        if (obj.Scene != this) obj.Scene?.RemoveRoot(obj);
        foreach (var o in obj.SelfAndDescendants()) o.Scene = this;
        AddRoot(obj);
        if (IsLive && wasLive is null) Runtime.Enter(obj);
        return obj;
    }

    /// <summary>Every object of the scene, roots in order, each followed by its descendants.</summary>
    public IEnumerable<GameObject> AllObjects() => roots.ToArray().SelectMany(r => r.SelfAndDescendants());

    internal void AddRoot(GameObject obj)
    {
        if (roots.Contains(obj)) return;
        roots.Add(obj);
        if (IsLive) Runtime.HierarchyChanged();
    }

    internal void RemoveRoot(GameObject obj)
    {
        if (roots.Remove(obj) && IsLive) Runtime.HierarchyChanged();
    }

    public override string ToString() => $"Scene '{Name}'";
}
