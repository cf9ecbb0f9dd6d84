using EightBall.Engine.Scenes;

namespace EightBall.Game.Backend;

/// <summary>Find-or-create for the backend's persistent singletons, in the runtime the session names.</summary>
internal static class PersistentObjects
{
    public static T FindOrCreate<T>(ref T? instance, string objectName) where T : Component, new()
    {
        if (instance is { IsAlive: true }) return instance;
        var runtime = SessionManager.HostRuntime ?? throw new InvalidOperationException($"{typeof(T).Name}: no game runtime is set to hold the object.");
        instance = runtime.FindObjectOfType<T>(includeInactive: true);
        if (instance is { IsAlive: true }) return instance;
        var obj = new GameObject(objectName);
        runtime.Scenes.DontDestroyOnLoad(obj);
        // Waking registers the new component as the instance.
        return instance = obj.AddComponent<T>();
    }

    /// <summary>The wake of a singleton: false (and the object destroyed) when another one is registered.</summary>
    public static bool Register<T>(ref T? instance, T candidate) where T : Component
    {
        if (instance is { IsAlive: true } && instance != candidate)
        {
            Component.Destroy(candidate.GameObject);
            return false;
        }
        instance = candidate;
        if (candidate.GameObject.Scene?.Name != SceneManager.PersistentSceneName && candidate.GameObject.Runtime is { } runtime)
            runtime.Scenes.DontDestroyOnLoad(candidate.GameObject);
        return true;
    }
}
