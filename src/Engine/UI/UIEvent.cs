using EightBall.Engine.Logging;

namespace EightBall.Engine.UI;

/// <summary>
/// A list of listeners a widget calls when something happens (a click). Listeners run in the order
/// they were added; one that throws is logged and the others still run. Adding or removing during
/// a call takes effect from the next call. A screen's own wiring can be made persistent: it runs
/// before the others and stays when code clears the listeners it added.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> persistent = [];
    private readonly List<Action> listeners = [];

    public int ListenerCount => persistent.Count + listeners.Count;

    /// <summary>A listener that <see cref="RemoveAllListeners"/> keeps: part of the screen as it was built.</summary>
    public void AddPersistentListener(Action listener) => persistent.Add(listener);

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in (Action[])[.. persistent, .. listeners])
        {
            try { listener(); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }

    /// <summary>A new event with the same listeners (for copies of a template).</summary>
    public UIEvent Copy()
    {
        var copy = new UIEvent();
        copy.persistent.AddRange(persistent);
        copy.listeners.AddRange(listeners);
        return copy;
    }
}
