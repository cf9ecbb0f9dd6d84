using EightBall.Engine.Timing;

namespace EightBall.Engine.Scenes;

/// <summary>
/// A scene load in progress. The scene is built at once; it activates at the end of a frame once
/// <see cref="AllowSceneActivation"/> is true. Until then <see cref="Progress"/> reads 0.9.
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
    public bool KeepWaiting => !IsDone;

    public event Action<SceneLoad>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
