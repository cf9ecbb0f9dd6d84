using System.Numerics;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;

namespace EightBall.Game.Menus;

/// <summary>
/// A carousel effect: the item nearest the centre reference of a scroll view is drawn larger, falling
/// off to normal size at <see cref="scaleThreshold"/> of the viewport's width.
/// </summary>
public sealed class CenterScaleEffect : Component
{
    public RectTransform? contentPanel;
    public float scaleFactor = 1.5f;
    public float scaleThreshold = 0.5f;
    public RectTransform? centerRefence;

    private ScrollRect? scroll;
    private RectTransform? viewport;

    protected override void Start()
    {
        scroll = GetComponent<ScrollRect>();
        if (scroll is null) return;
        viewport = scroll.Viewport ?? GetComponent<RectTransform>();
        scroll.OnValueChanged.AddListener(_ => ApplyScales());
    }

    /// <summary>Scales every item by its distance from the centre reference.</summary>
    public void ApplyScales()
    {
        if (contentPanel is null || centerRefence is null || viewport is null) return;
        var width = viewport.Size.X * scaleThreshold;
        if (width <= 0) return;
        var centreX = viewport.CanvasToLocal(centerRefence.CanvasPivot).X;
        foreach (var child in contentPanel.Transform.Children)
        {
            if (child.GameObject.GetComponent<RectTransform>() is not { } item) continue;
            var size = item.Size;
            var x = viewport.CanvasToLocal(item.LocalToCanvas(size / 2)).X;
            var scale = ScaleAt(Math.Abs(x - centreX) / width);
            child.LocalScale = new Vector3(scale, scale, 1);
        }
    }

    /// <summary>The scale of an item at a distance <paramref name="d"/>, in units of the threshold width.</summary>
    public float ScaleAt(float d) => scaleFactor + (1 - scaleFactor) * Math.Clamp(d, 0, 1);
}
