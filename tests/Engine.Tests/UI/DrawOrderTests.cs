/*
 * Checks the list of graphics that UIDrawOrder returns, back to front, along with what masks and
 * canvas groups do to each graphic's clipping, colour and visibility.
 */
using EightBall.Engine.UI;

namespace EightBall.Engine.Tests.UI;

public class DrawOrderTests
{
    [Fact]
    public void Graphics_draw_by_canvas_order_then_hierarchy_with_groups_fading_and_masks_clipping()
    {
        var rig = new UIRig();
        var panel = rig.Element("panel", 0, 0, 400, 400);
        var panelImage = panel.AddComponent<Image>();
        panel.AddComponent<Mask>().ShowMaskGraphic = false;
        var label = rig.Element("label", 300, 300, 400, 400, panel).AddComponent<Text>();
        label.Content = "<color=red>Ann</color>";
        var popup = rig.Runtime.Scenes.ActiveScene.CreateObject("popup").AddComponent<Canvas>();
        popup.SortOrder = 1;
        var popupImage = rig.Element("popup image", 0, 0, 10, 10, popup.RectTransform).AddComponent<Image>();
        var group = popup.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;

        // The hidden mask image keeps its place in the list; only IsDrawn tells that it is
        // skipped.
        Assert.Equal(new Graphic[] { panelImage, label, popupImage }, UIDrawOrder.Graphics(rig.Runtime));
        Assert.False(panelImage.IsDrawn);
        // The label reaches from 300 to 700 on both axes, but its clip is the mask's 0..400
        // square.
        Assert.Equal(new Rect(0, 0, 400, 400), label.GetClipRect());
        Assert.Equal("<color=red>Ann</color>", label.Content);
        Assert.Equal(0.5f, popupImage.DrawColor.A);

        group.Alpha = 0f;
        Assert.False(popupImage.IsDrawn);
    }
}
