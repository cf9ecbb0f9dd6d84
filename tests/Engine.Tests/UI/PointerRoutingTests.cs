/*
 * Checks which UI element a pointer position hits and which component then gets the event. The
 * raycast tests ask Events.Raycast directly, while the others move, press, release and scroll
 * through the rig. An event starts at the topmost graphic and climbs to the nearest parent with a
 * handler, and Recorder writes down what arrives, in order. A press also ties later drag and up
 * events to the element that took it.
 */
using System.Numerics;
using EightBall.Engine.UI;
using EightBall.Engine.UI.Events;

namespace EightBall.Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// Writes each event as a short string, so one list comparison checks both kind and order. Drag
    /// and scroll amounts are rounded to whole numbers.
    /// </summary>
    private sealed class Recorder : EightBall.Engine.Scenes.Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public readonly List<string> Seen = [];
        public void OnPointerDown(PointerEventData e) => Seen.Add("down");
        public void OnPointerUp(PointerEventData e) => Seen.Add("up");
        public void OnPointerClick(PointerEventData e) => Seen.Add("click");
        public void OnPointerEnter(PointerEventData e) => Seen.Add("enter");
        public void OnPointerExit(PointerEventData e) => Seen.Add("exit");
        public void OnBeginDrag(PointerEventData e) => Seen.Add("begin-drag");
        public void OnDrag(PointerEventData e) => Seen.Add($"drag {e.Delta.X:0}");
        public void OnEndDrag(PointerEventData e) => Seen.Add("end-drag");
        public void OnScroll(PointerEventData e) => Seen.Add($"scroll {e.ScrollDelta:0}");
    }

    [Fact]
    public void The_topmost_target_takes_the_pointer_by_canvas_order_then_hierarchy_order()
    {
        var rig = new UIRig();
        var first = rig.Element("first", 0, 0, 500, 500).AddComponent<Image>();
        var second = rig.Element("second", 0, 0, 500, 500).AddComponent<Image>();
        // Within one canvas the later sibling lies on top.
        Assert.Same(second.GameObject, rig.Events.Raycast(new Vector2(10, 10)));

        var overlay = rig.Runtime.Scenes.ActiveScene.CreateObject("overlay").AddComponent<Canvas>();
        overlay.SortOrder = 5;
        var top = rig.Element("top", 0, 0, 100, 100, overlay.RectTransform).AddComponent<Image>();
        // A sort order of 10 against 5 puts the main canvas above the overlay, although the
        // overlay was created later. Back at 0 it falls below, but only where "top" covers it:
        // (200, 200) still hits "second".
        rig.Canvas.SortOrder = 10;
        Assert.Same(second.GameObject, rig.Events.Raycast(new Vector2(10, 10)));
        rig.Canvas.SortOrder = 0;
        Assert.Same(top.GameObject, rig.Events.Raycast(new Vector2(10, 10)));
        Assert.Same(second.GameObject, rig.Events.Raycast(new Vector2(200, 200)));
    }

    [Fact]
    public void Hidden_unblocking_non_target_and_masked_out_graphics_let_the_pointer_through()
    {
        var rig = new UIRig();
        var back = rig.Element("back", 0, 0, 1000, 1000).AddComponent<Image>();
        var front = rig.Element("front", 0, 0, 1000, 1000);
        var frontImage = front.AddComponent<Image>();
        var at = new Vector2(50, 50);
        Assert.Same(front.GameObject, rig.Events.Raycast(at));

        // Each of the next steps takes the front image out of the hit test in one way and then
        // restores it, so that the next step tests its own cause alone.
        frontImage.RaycastTarget = false;
        Assert.Same(back.GameObject, rig.Events.Raycast(at));
        frontImage.RaycastTarget = true;

        var group = front.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Assert.Same(back.GameObject, rig.Events.Raycast(at));
        group.BlocksRaycasts = true;

        front.GameObject.SetActive(false);
        Assert.Same(back.GameObject, rig.Events.Raycast(at));
        front.GameObject.SetActive(true);

        var viewport = rig.Element("viewport", 400, 400, 100, 100);
        viewport.AddComponent<Mask>();
        // Positions are relative to the parent, so this image covers 400..1400 on both axes while
        // the mask lets only 400..500 through. (700, 700) is on the image but outside the mask,
        // and the pointer goes to "front".
        var inside = rig.Element("masked", 0, 0, 1000, 1000, viewport).AddComponent<Image>();
        Assert.Same(inside.GameObject, rig.Events.Raycast(new Vector2(450, 450)));
        Assert.Same(front.GameObject, rig.Events.Raycast(new Vector2(700, 700)));
    }

    [Fact]
    public void Pointer_over_UI_is_answered_for_this_frame()
    {
        var rig = new UIRig();
        rig.Element("panel", 0, 0, 300, 300).AddComponent<Image>();
        rig.MoveTo(100, 100);
        Assert.True(rig.Events.IsPointerOverUI());
        rig.MoveTo(1000, 1000);
        Assert.False(rig.Events.IsPointerOverUI());
    }

    [Fact]
    public void Events_reach_the_nearest_parent_with_a_handler_and_drags_stay_with_the_pressed_element()
    {
        var rig = new UIRig();
        var panel = rig.Element("panel", 0, 0, 300, 300);
        var recorder = panel.AddComponent<Recorder>();
        // The text covers the panel and takes the hit, but it has no handlers, so the events climb
        // to the recorder on its parent.
        rig.Element("label", 0, 0, 300, 300, panel).AddComponent<Text>();

        rig.MoveTo(100, 100);
        rig.Press(100, 100);
        rig.MoveTo(105, 100);   // under the threshold
        rig.MoveTo(130, 100);   // past it
        rig.MoveTo(600, 100);   // off the panel: the drag stays
        rig.Input.AddWheel(2);
        rig.Release(600, 100);

        // The 5-unit move records nothing. Drag amounts count from the previous pointer position,
        // not from the press: 130 − 105 = 25 and 600 − 130 = 470. The exit does not end the drag,
        // the wheel turned off the panel is not recorded, and the release gives no click.
        Assert.Equal(["enter", "down", "begin-drag", "drag 25", "exit", "drag 470", "up", "end-drag"], recorder.Seen);

        rig.MoveTo(100, 100);
        // Drops the "enter" from moving back onto the panel, leaving just the scroll to compare.
        recorder.Seen.Clear();
        rig.Input.AddWheel(-1);
        rig.Frame();
        Assert.Equal(["scroll -1"], recorder.Seen);
    }

    [Fact]
    public void Dragging_a_list_by_one_of_its_buttons_cancels_the_button_press()
    {
        var rig = new UIRig();
        var list = rig.Element("list", 0, 0, 400, 400);
        list.AddComponent<Recorder>();
        var button = rig.Widget<Button>("item", 0, 0, 400, 100, list);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        rig.Press(50, 50);
        // 30 units pass the drag threshold while still on the button. The list has the drag
        // handlers, so it takes the drag, and the button loses its press even though the release
        // lands on it again.
        rig.MoveTo(50, 80);
        rig.MoveTo(50, 50);
        rig.Release(50, 50);

        Assert.Equal(0, clicks);
        Assert.False(button.IsPointerDown);
    }

    [Fact]
    public void A_press_on_nothing_clears_the_selection()
    {
        var rig = new UIRig();
        var button = rig.Widget<Button>("button", 0, 0, 100, 100);
        rig.Click(50, 50);
        Assert.Same(button.GameObject, rig.Events.SelectedObject);
        // Nothing lies at this point. The press clears the selection in the event system, and the
        // button must learn of it too.
        rig.Click(900, 900);
        Assert.Null(rig.Events.SelectedObject);
        Assert.False(button.HasSelection);
    }
}
