using EightBall.Engine.Input;

namespace EightBall.Engine.UI.Events;

/// <summary>What a UI event handler is told: the event system and the input of this frame.</summary>
public class BaseEventData(EventSystem eventSystem)
{
    public EventSystem EventSystem { get; } = eventSystem;
    public InputState Input => EventSystem.Input;

    /// <summary>Set by a handler that consumed the event (informational; dispatch does not stop).</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}
