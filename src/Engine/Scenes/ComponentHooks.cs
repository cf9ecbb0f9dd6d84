using System.Collections.Concurrent;
using System.Reflection;

namespace EightBall.Engine.Scenes;

/// <summary>
/// Which per-frame hooks a component type overrides, found once per type, so the frame loop
/// calls only the components that do something in a phase.
/// </summary>
internal static class ComponentHooks
{
    [Flags]
    public enum Hook
    {
        None = 0,
        FixedUpdate = 1,
        Update = 2,
        LateUpdate = 4,
    }

    private static readonly ConcurrentDictionary<Type, Hook> Known = new();

    public static Hook Of(Type type) => Known.GetOrAdd(type, Find);

    private static Hook Find(Type type)
    {
        var hooks = Hook.None;
        if (Overrides(type, nameof(Component.FixedUpdate))) hooks |= Hook.FixedUpdate;
        if (Overrides(type, nameof(Component.Update))) hooks |= Hook.Update;
        if (Overrides(type, nameof(Component.LateUpdate))) hooks |= Hook.LateUpdate;
        return hooks;
    }

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?.DeclaringType != typeof(Component);
}
