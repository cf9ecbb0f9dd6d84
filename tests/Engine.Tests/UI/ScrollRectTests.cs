/*
 * Checks that a scroll view keeps its content within the viewport, whether it is moved by code, by
 * dragging or by the wheel. List builds the view, and each test then changes it and reads both the
 * normalised position and the content's canvas rectangle. Pointer tests also need the rig, since
 * input takes effect through its frames.
 */
using System.Numerics;
using EightBall.Engine.UI;

namespace EightBall.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 300-high viewport at y 100..400 over a 1000-high content that starts at the top.</summary>
    private static (UIRig rig, ScrollRect scroll, RectTransform content) List(bool vertical = true)
    {
        var rig = new UIRig();
        var viewport = rig.Element("viewport", 100, 100, 300, 300);
        viewport.AddComponent<Image>();
        viewport.AddComponent<Mask>();
        var content = viewport.CreateChild("content");
        // Anchors and pivot meet at the top-left corner, so a zero position puts the content's top
        // at y = 400, level with the viewport's top.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = vertical ? new Vector2(300, 1000) : new Vector2(1000, 300);
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Vertical = vertical;
        scroll.Horizontal = !vertical;
        rig.Frame();
        return (rig, scroll, content);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void The_normalised_position_is_kept_between_0_and_1(float asked, float kept)
    {
        var (_, scroll, content) = List();
        // For 0.25 the content top ends at 400 + 700 * 0.75 = 925. NaN must come out as 0, the
        // bottom, and not spread into the layout.
        scroll.VerticalNormalizedPosition = asked;
        Assert.Equal(kept, scroll.VerticalNormalizedPosition, 4);
        // 700 hidden: position 1 is the top (content top at the viewport top), 0 the bottom.
        Assert.Equal(400 + 700 * (1 - kept), content.GetCanvasRect().YMax, 2);
    }

    [Fact]
    public void Dragging_and_the_wheel_move_the_content_but_never_past_its_ends()
    {
        var (rig, scroll, content) = List();
        var seen = new List<float>();
        scroll.OnValueChanged.AddListener(p => seen.Add(p.Y));
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        rig.Press(200, 200);
        rig.MoveTo(200, 240);           // begins the drag, and moves it by these 40
        rig.MoveTo(200, 380);           // 140 more upward: content up by 180 in all, toward the bottom
        rig.Release(200, 380);
        // The content has 1000 - 300 = 700 to scroll, so 180 upward leaves about 0.743.
        Assert.Equal(1f - 180f / 700f, scroll.VerticalNormalizedPosition, 3);

        rig.MoveTo(200, 200);
        rig.Input.AddWheel(100);        // far past the top
        rig.Frame();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        Assert.Equal(400f, content.GetCanvasRect().YMax, 2);

        rig.Press(200, 390);
        // Pulling down while already at the top; the long upward move that follows must still
        // reach the bottom.
        rig.MoveTo(200, 100);
        rig.MoveTo(200, 2000);           // far past the bottom, then the horizontal axis is locked
        rig.MoveTo(900, 2000);
        rig.Release(900, 2000);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
        // The pointer went 700 to the right, yet x stays at 100 because List turned Horizontal
        // off.
        Assert.Equal(100f, content.GetCanvasRect().X);
        Assert.Equal(0f, seen[^1]);
    }

    [Fact]
    public void Content_smaller_than_the_viewport_sits_at_the_top_and_left()
    {
        var (rig, scroll, content) = List();
        content.SizeDelta = new Vector2(100, 200);
        // This offset must be dropped: with nothing to scroll, the content goes back to the
        // top-left corner, reported as (0, 1).
        content.AnchoredPosition = new Vector2(30, -50);
        rig.Frame();
        Assert.Equal(new Vector2(0, 1), scroll.NormalizedPosition);
        Assert.Equal(400f, content.GetCanvasRect().YMax);
    }

    [Fact]
    public void A_horizontal_view_scrolls_sideways()
    {
        var (_, scroll, content) = List(vertical: false);
        scroll.HorizontalNormalizedPosition = 1f;
        Assert.Equal(400f, content.GetCanvasRect().XMax, 2);
        scroll.NormalizedPosition = new Vector2(0.5f, 0.3f);
        // Half of the 700 hidden units moves the left edge from 100 to -250.
        Assert.Equal(100f - 350f, content.GetCanvasRect().X, 2);
    }
}
