using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;

namespace EightBall.Engine.UI;

/// <summary>
/// Something the host draws on a canvas: its rectangle, its colour and whether it takes the pointer.
/// The host draws <see cref="DrawColor"/>: the colour times the tint a selectable gives it, with the
/// alpha of the canvas groups above it, clipped to <see cref="GetClipRect"/>.
/// </summary>
public abstract class Graphic : Component, ITintable
{
    public Color Color { get; set; } = Color.White;

    /// <summary>When set, the pointer hits this graphic and the event goes to it or its parents.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The state colour a button or other selectable multiplies in (white when none).</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    public Color DrawColor
    {
        get
        {
            var c = Color * Tint;
            return c.WithAlpha(c.A * CanvasGroup.AlphaOf(GameObject));
        }
    }

    /// <summary>The intersection of the rectangles of the masks above this graphic, or none when unmasked.</summary>
    public Rect? GetClipRect() => Mask.ClipRectFor(GameObject);

    /// <summary>Drawn at all: active, enabled, on a canvas, not wholly faded and not wholly clipped away.</summary>
    public bool IsDrawn
    {
        get
        {
            if (!IsActiveAndEnabled || Canvas is null) return false;
            if (GetComponent<Mask>() is { Enabled: true, ShowMaskGraphic: false }) return false;
            if (DrawColor.A <= 0f) return false;
            var clip = GetClipRect();
            return clip is null || clip.Value.Overlaps(RectTransform.GetCanvasRect());
        }
    }
}
