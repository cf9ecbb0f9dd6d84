using System.Numerics;
using EightBall.Engine.Scenes;

namespace EightBall.Engine.UI;

/// <summary>
/// Layout of a UI element inside its parent's rectangle, on the 1920 x 1080 reference canvas:
/// anchors (normalised corners in the parent), pivot (normalised point of this rectangle),
/// the anchored position (pivot offset from the anchor point) and the size delta.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
}
