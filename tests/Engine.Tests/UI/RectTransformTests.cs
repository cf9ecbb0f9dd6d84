/*
 * Checks how anchors, pivot, position, size and scale turn into rectangles on the canvas, and how
 * points convert back. Each test builds a fresh UIRig, sets up one or two elements and reads the
 * result at once, without running a frame in between. The expected numbers rest on a canvas of
 * 1920 by 1080 with its origin at the bottom left and y pointing up.
 */
using System.Numerics;
using EightBall.Engine.UI;

namespace EightBall.Engine.Tests.UI;

public class RectTransformTests
{
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> canvas rect (x, y, w, h)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 860, 490, 200, 100)]   // centred
    [InlineData(0f, 0f, 0f, 0f, 10, 20, 200, 100, 10, 20, 200, 100)]           // bottom-left corner
    [InlineData(1f, 1f, 1f, 1f, -10, -20, 200, 100, 1710, 960, 200, 100)]      // top-right corner, inset
    [InlineData(0f, 1f, 0.5f, 0.5f, 0, 0, -40, 100, 20, 490, 1880, 100)]       // stretched across, 20 margin each side
    [InlineData(0f, 1f, 0f, 1f, 0, 0, 0, 0, 0, 0, 1920, 1080)]                 // stretched over the canvas
    public void Layout_follows_anchors_pivot_position_and_size(
        float aMinX, float aMaxX, float aMinY, float aMaxY, float px, float py, float sx, float sy,
        float x, float y, float w, float h)
    {
        var rig = new UIRig();
        var rt = rig.Canvas.RectTransform.CreateChild("e");
        rt.AnchorMin = new Vector2(aMinX, aMinY);
        rt.AnchorMax = new Vector2(aMaxX, aMaxY);
        // An axis whose anchors meet takes the anchor as its pivot, and a stretched axis takes
        // 0.5. In the fourth row the width is 1920 - 40 = 1880, and the centred pivot splits the
        // 40 into 20 on each side.
        rt.Pivot = new Vector2(aMinX == aMaxX ? aMinX : 0.5f, aMinY == aMaxY ? aMinY : 0.5f);
        rt.AnchoredPosition = new Vector2(px, py);
        rt.SizeDelta = new Vector2(sx, sy);

        Assert.Equal(new Rect(x, y, w, h), rt.GetCanvasRect());
    }

    [Fact]
    public void A_child_is_laid_out_in_its_parent_and_scaled_with_it_about_the_parent_pivot()
    {
        var rig = new UIRig();
        var panel = rig.Element("panel", 100, 100, 400, 200);      // pivot bottom-left at (100, 100)
        var child = panel.CreateChild("child");
        child.AnchorMin = child.AnchorMax = Vector2.One;          // top-right corner of the panel
        child.Pivot = Vector2.One;
        child.SizeDelta = new Vector2(50, 50);

        // The panel's top-right corner is (500, 300), and the child's pivot sits there, so its 50
        // by 50 box starts at (450, 250).
        Assert.Equal(new Rect(450, 250, 50, 50), child.GetCanvasRect());

        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new Rect(100, 100, 200, 100), panel.GetCanvasRect());
        // Halving about the panel pivot (100, 100) gives x = 100 + 350 / 2 = 275 and y = 100 + 150
        // / 2 = 175. CanvasToLayout undoes that scale and returns the unscaled corner.
        Assert.Equal(new Rect(275, 175, 25, 25), child.GetCanvasRect());
        Assert.Equal(new Vector2(450, 250), child.CanvasToLayout(new Vector2(275, 175)));
    }

    [Fact]
    public void Contains_takes_the_lower_left_edges_and_leaves_the_upper_right_ones()
    {
        var rig = new UIRig();
        var rt = rig.Element("e", 100, 100, 50, 50);
        Assert.True(rt.ContainsCanvasPoint(new Vector2(100, 100)));
        Assert.True(rt.ContainsCanvasPoint(new Vector2(149.9f, 149.9f)));
        Assert.False(rt.ContainsCanvasPoint(new Vector2(150, 120)));
        Assert.False(rt.ContainsCanvasPoint(new Vector2(99.9f, 120)));
    }

    [Fact]
    public void Offsets_set_the_margins_of_a_stretched_element()
    {
        var rig = new UIRig();
        var rt = rig.Canvas.RectTransform.CreateChild("e");
        rt.Stretch();
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        // OffsetMax is measured from the top-right corner, so negative values inset: 1920 - 10 -
        // 30 = 1880 and 1080 - 20 - 40 = 1020.
        Assert.Equal(new Rect(10, 20, 1880, 1020), rt.GetCanvasRect());
    }

    [Fact]
    public void Canvas_points_convert_to_and_from_the_element_space_around_its_pivot()
    {
        var rig = new UIRig();
        var panel = rig.Element("panel", 100, 100, 400, 200);
        panel.Pivot = new Vector2(0.5f, 0.5f);                       // pivot now at (300, 200) in the canvas
        // With both anchors at zero this position is where the pivot lands, so it must move along
        // with the pivot to keep the unscaled panel in place.
        panel.AnchoredPosition = new Vector2(300, 200);
        panel.Transform.LocalScale = new Vector3(2, 2, 1);

        // The offset from the pivot is divided by the scale: (400 - 300) / 2 = 50 and (150 - 200)
        // / 2 = -25.
        Assert.Equal(new Vector2(50, -25), panel.CanvasToLocal(new Vector2(400, 150)));
        Assert.Equal(new Vector2(400, 150), panel.LocalToCanvas(new Vector2(50, -25)));
    }
}
