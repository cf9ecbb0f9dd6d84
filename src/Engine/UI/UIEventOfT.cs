/*
 * Calls listeners in the order they were added, logging one that throws so the rest still run.
 */
using EightBall.Engine.Logging;

namespace EightBall.Engine.UI;

/// <summary>A list of listeners called with a value (a new toggle state, text or option index).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    /// <summary>
    /// Drops only the first match, so one added twice still runs once.
    /// </summary>
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        // Iterating over a copy lets a listener add or remove listeners mid-call.
        foreach (var listener in listeners.ToArray())
        {
            try { listener(value); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }

    public UIEvent<T> Copy()
    {
        var copy = new UIEvent<T>();
        // Later changes to either list don't reach the other.
        copy.listeners.AddRange(listeners);
        return copy;
    }
}
