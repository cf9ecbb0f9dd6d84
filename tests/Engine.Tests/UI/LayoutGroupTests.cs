/*
 * Checks how vertical and grid groups place their children, then how copied templates and toggle
 * groups keep their links. The layout tests compare canvas rectangles, whose y runs upward on a
 * canvas 1080 high, so rows further down have smaller y values. Rebuild lays a group out at once,
 * while the grid test lets a frame do it.
 */
using System.Numerics;
using EightBall.Engine.UI;

namespace EightBall.Engine.Tests.UI;

public class LayoutGroupTests
{
    [Fact]
    public void A_vertical_group_stacks_rows_from_the_top_skips_hidden_ones_and_fits_its_height()
    {
        var rig = new UIRig();
        var content = rig.Canvas.RectTransform.CreateChild("content");
        // Anchored to the top-left corner, so the fitted height must grow downward and leave the
        // top edge at 1080.
        content.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(500, 10));   // top-left, grows down
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(10, 10, 5, 5);
        group.Spacing = 4;
        group.StretchChildren = true;
        group.FitContent = true;
        var rows = Enumerable.Range(0, 3).Select(i =>
        {
            var row = content.CreateChild($"row {i}");
            row.SizeDelta = new Vector2(50, 100);
            return row;
        }).ToArray();
        // A hidden row takes up neither its height nor a gap, so row 2 follows row 0 directly.
        rows[1].GameObject.SetActive(false);

        group.Rebuild();

        // Stretching replaces the row's width of 50 with 500 − 10 − 10 = 480. Row 0 starts at y
        // 975, and row 2 at 975 − 4 − 100 = 871.
        Assert.Equal(new Rect(10, 1080 - 5 - 100, 480, 100), rows[0].GetCanvasRect());
        Assert.Equal(new Rect(10, 1080 - 5 - 100 - 4 - 100, 480, 100), rows[2].GetCanvasRect());
        // The height counts two rows, one gap and both paddings: 214.
        Assert.Equal(new Vector2(500, 5 + 100 + 4 + 100 + 5), content.Size);
        Assert.Equal(1080f, content.GetCanvasRect().YMax);
    }

    [Fact]
    public void A_grid_fills_rows_left_to_right_with_as_many_columns_as_fit()
    {
        var rig = new UIRig();
        // Three columns need 3 × 100 + 2 × 20 = 340 and fit in 350; a fourth would need 460. Cell
        // 2 therefore starts at x 240, and cell 3 opens the second row at y 350 − 10 − 50 = 290.
        var grid = rig.Element("grid", 0, 0, 350, 400);
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100, 50);
        layout.Spacing = new Vector2(20, 10);
        var cells = Enumerable.Range(0, 4).Select(i => grid.CreateChild($"cell {i}")).ToArray();
        rig.Frame();

        Assert.Equal(new Rect(0, 350, 100, 50), cells[0].GetCanvasRect());
        Assert.Equal(new Rect(240, 350, 100, 50), cells[2].GetCanvasRect());
        Assert.Equal(new Rect(0, 290, 100, 50), cells[3].GetCanvasRect());
    }

    [Fact]
    public void Copies_of_a_template_get_their_own_listeners_options_and_toggle_group()
    {
        var rig = new UIRig();
        var template = new EightBall.Engine.Scenes.GameObject("row");
        RectTransform.Of(template);
        var button = template.AddComponent<Button>();
        var dropdown = template.AddComponent<Dropdown>();
        dropdown.AddOptions(["a"]);
        var group = template.AddComponent<ToggleGroup>();
        var toggle = template.CreateChild("t").AddComponent<Toggle>();
        toggle.Group = group;
        var templateClicks = 0;
        button.OnClick.AddListener(() => templateClicks++);

        var copy = rig.Runtime.Instantiate(template, rig.Canvas.Transform);
        copy.GetComponent<Button>()!.OnClick.AddListener(() => { });
        copy.GetComponent<Dropdown>()!.AddOptions(["b"]);

        // The listener and the option added to the copy must not show up on the template, so
        // neither list may be shared between them.
        Assert.Equal(1, button.OnClick.ListenerCount);
        Assert.Single(dropdown.Options);
        // The toggle's reference pointed inside the copied tree, so it must now point to the
        // copy's group and not to the template's.
        Assert.Same(copy.GetComponent<ToggleGroup>(), copy.GetComponentInChildren<Toggle>()!.Group);
    }

    [Fact]
    public void Only_one_toggle_of_a_group_is_on()
    {
        var rig = new UIRig();
        var group = rig.Canvas.AddComponent<ToggleGroup>();
        var a = rig.Widget<Toggle>("a", 0, 0, 100, 100);
        var b = rig.Widget<Toggle>("b", 200, 0, 100, 100);
        a.Group = b.Group = group;
        a.IsOn = true;

        rig.Click(250, 50);
        Assert.Equal((false, true), (a.IsOn, b.IsOn));
        // A second click on the toggle that is on does not switch it off, so the group keeps one
        // active.
        rig.Click(250, 50);
        Assert.True(b.IsOn);
        Assert.Equal([b], group.ActiveToggles());
    }
}
