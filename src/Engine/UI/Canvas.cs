using System.Numerics;
using EightBall.Engine.Scenes;

namespace EightBall.Engine.UI;

/// <summary>
/// The root of a UI tree, laid out on the 1920 x 1080 reference canvas (origin bottom-left, y up,
/// like the world). Canvases draw and take the pointer by <see cref="SortOrder"/>, higher on top;
/// a canvas nested in another one draws inside its parent's order unless it overrides sorting.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;
    public static readonly Vector2 ReferenceSize = new(ReferenceWidth, ReferenceHeight);
    public static readonly Rect ReferenceRect = new(0, 0, ReferenceWidth, ReferenceHeight);

    private int sortOrder;
    private bool overrideSorting;

    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value) return;
            sortOrder = value;
            GameObject?.Runtime?.HierarchyChanged();
        }
    }

    /// <summary>For a nested canvas: sort by its own <see cref="SortOrder"/> instead of drawing within its parent.</summary>
    public bool OverrideSorting
    {
        get => overrideSorting;
        set
        {
            if (overrideSorting == value) return;
            overrideSorting = value;
            GameObject?.Runtime?.HierarchyChanged();
        }
    }

    /// <summary>A canvas with no canvas above it; it fills the reference canvas.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas? ParentCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>();

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>True when this canvas starts its own drawing and hit order.</summary>
    public bool IsSortingRoot => IsRootCanvas || OverrideSorting;

    /// <summary>The order this canvas draws at: its own when it sorts on its own, else its parent's.</summary>
    public int EffectiveSortOrder => IsSortingRoot ? SortOrder : ParentCanvas!.EffectiveSortOrder;

    /// <summary>The canvas's rect transform, added when missing so the canvas always has a layout.</summary>
    public RectTransform RectTransform => RectTransform.Of(GameObject);
}
