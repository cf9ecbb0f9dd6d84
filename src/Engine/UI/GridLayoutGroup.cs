using System.Numerics;

namespace EightBall.Engine.UI;

/// <summary>
/// Children in cells of one size, row by row from the top-left. <see cref="Columns"/> fixes the
/// column count; 0 fits as many as the width holds (at least one). <see cref="LayoutGroup.FitContent"/>
/// sets the height to the rows.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public int Columns { get; set; }

    protected override void Arrange(List<RectTransform> children)
    {
        var columns = ColumnCount();
        var rows = (children.Count + columns - 1) / columns;
        if (FitContent)
            FitAxis(1, Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
        var usedWidth = columns * CellSize.X + (columns - 1) * Spacing.X;
        var left = Padding.Left + Math.Max(0, RectTransform.Size.X - Padding.Horizontal - usedWidth) * AlignX;
        for (var i = 0; i < children.Count; i++)
        {
            var (row, column) = Math.DivRem(i, columns);
            PlaceTopLeft(children[i], left + column * (CellSize.X + Spacing.X),
                Padding.Top + row * (CellSize.Y + Spacing.Y), CellSize);
        }
    }

    private int ColumnCount()
    {
        if (Columns > 0) return Columns;
        var width = RectTransform.Size.X - Padding.Horizontal;
        var step = CellSize.X + Spacing.X;
        return step <= 0 ? 1 : Math.Max(1, (int)MathF.Floor((width + Spacing.X) / step));
    }
}
