using EightBall.Engine.Timing;

namespace EightBall.Engine.Scenes;

/// <summary>
/// A scene load in progress. The scene is built at once; it activates at the end of a frame once
/// <see cref="AllowSceneActivation"/> is true. Until then <see cref="Progress"/> reads 0.9.
/// A load that cannot be built ends at once with <see cref="Failed"/> set and changes nothing.
/// </summary>
public sealed class SceneLoad : IWaitCondition
{
    internal SceneLoad(string name, bool additive)
    {
        SceneName = name;
        Additive = additive;
    }

    public string SceneName { get; }
    public bool Additive { get; }
    public bool AllowSceneActivation { get; set; } = true;
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public Scene? Scene { get; internal set; }

    /// <summary>True when the scene was unknown or its builder failed; nothing was loaded.</summary>
    public bool Failed { get; private set; }
    public bool KeepWaiting => !IsDone;

    public event Action<SceneLoad>? Completed;

    internal void Fail()
    {
        Failed = true;
        Complete();
    }

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
