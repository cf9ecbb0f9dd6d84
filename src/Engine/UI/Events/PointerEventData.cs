using System.Numerics;
using EightBall.Engine.Scenes;

namespace EightBall.Engine.UI.Events;

/// <summary>
/// The primary pointer as the UI sees it. Positions are canvas coordinates (bottom-left origin, y up).
/// </summary>
public sealed class PointerEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The topmost raycast target under the pointer now.</summary>
    public GameObject? CurrentTarget { get; internal set; }

    /// <summary>The element that took the down (and gets the up): the capture.</summary>
    public GameObject? PressedObject { get; internal set; }

    /// <summary>The raycast target hit when the pointer went down.</summary>
    public GameObject? RawPressedObject { get; internal set; }

    /// <summary>The element that takes the drag events of this press.</summary>
    public GameObject? DragObject { get; internal set; }

    public bool IsPressed { get; internal set; }
    public bool IsDragging { get; internal set; }

    /// <summary>A click may still follow: cleared when a drag went to another element than the press.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Wheel turn this frame, positive away from the player (scrolls toward the top).</summary>
    public float ScrollDelta { get; internal set; }
}
