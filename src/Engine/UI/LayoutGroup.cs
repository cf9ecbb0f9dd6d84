using System.Numerics;

namespace EightBall.Engine.UI;

/// <summary>
/// Places the active children of its element (rows of a list, cards, buttons) so code can add rows
/// from a template and have them line up. Layout runs once a frame after the updates and on
/// <see cref="Rebuild"/>; children are anchored to the group's top-left corner and keep their sizes
/// unless the group stretches them. With <see cref="FitContent"/> the group resizes itself to hold
/// them (the content of a scroll view), growing away from its pivot.
/// </summary>
public abstract class LayoutGroup : Scenes.Component
{
    public Padding Padding { get; set; } = Padding.None;

    /// <summary>Where the children sit when they do not fill the group (the nine positions).</summary>
    public TextAlignment ChildAlignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Resize the group along its main axis to exactly hold the children and the padding.</summary>
    public bool FitContent { get; set; }

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>Lays the children out now.</summary>
    public void Rebuild()
    {
        var children = RectTransform.Transform.Children
            .Where(t => t.GameObject.ActiveSelf)
            .Select(t => t.GameObject.GetComponent<RectTransform>())
            .OfType<RectTransform>()
            .ToList();
        Arrange(children);
    }

    protected internal override void LateUpdate() => Rebuild();

    protected abstract void Arrange(List<RectTransform> children);

    /// <summary>0 for left or upper, 0.5 for centre or middle, 1 for right or lower.</summary>
    protected float AlignX => ChildAlignment switch
    {
        TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter => 0.5f,
        TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => 1f,
        _ => 0f,
    };

    protected float AlignY => ChildAlignment switch
    {
        TextAlignment.MiddleLeft or TextAlignment.MiddleCenter or TextAlignment.MiddleRight => 0.5f,
        TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => 1f,
        _ => 0f,
    };

    /// <summary>Puts a child with its top-left corner at (x, -y) from the group's top-left corner, at a size.</summary>
    protected static void PlaceTopLeft(RectTransform child, float x, float y, Vector2 size)
    {
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = size;
        child.AnchoredPosition = new Vector2(x + child.Pivot.X * size.X, -y - (1 - child.Pivot.Y) * size.Y);
    }

    /// <summary>Sets the group's size on one axis (0 = width, 1 = height), keeping the other.</summary>
    protected void FitAxis(int axis, float size)
    {
        var current = RectTransform.Size;
        RectTransform.SetSize(axis == 0 ? new Vector2(size, current.Y) : new Vector2(current.X, size));
    }
}
