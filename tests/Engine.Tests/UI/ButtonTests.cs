/*
 * Drives buttons with simulated pointer input and checks when OnClick fires, which listeners it
 * calls and how the button's state and tint follow. Most tests take a rig, a button and a click
 * counter from ButtonAt100, then press, move and release at canvas coordinates. A click needs both
 * the press and the release on the button, so the tests vary where each of them lands.
 */
using EightBall.Engine.UI;
using EightBall.Engine.UI.Events;

namespace EightBall.Engine.Tests.UI;

public class ButtonTests
{
    private sealed class UpCounter : EightBall.Engine.Scenes.Component, IPointerUpHandler
    {
        public int Ups;
        public void OnPointerUp(PointerEventData eventData) => Ups++;
    }

    /// <summary>
    /// The button covers x 100..300 and y 100..180, so (150, 120) is on it and (900, 900) is off
    /// it. The count comes back as a function because the listener keeps raising the captured
    /// local; a plain int would stay at 0.
    /// </summary>
    private static (UIRig rig, Button button, Func<int> clicks) ButtonAt100()
    {
        var rig = new UIRig();
        var button = rig.Widget<Button>("button", 100, 100, 200, 80);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        return (rig, button, () => clicks);
    }

    [Fact]
    public void Clearing_the_listeners_keeps_the_screens_own_wiring_which_runs_first()
    {
        var calls = new List<string>();
        var click = new UIEvent();
        click.AddListener(() => calls.Add("old"));
        click.AddPersistentListener(() => calls.Add("screen"));
        click.RemoveAllListeners();
        click.AddListener(() => calls.Add("new"));
        // Invoking a copy shows that it carries both kinds of listener. "old" went with
        // RemoveAllListeners, while "screen", added as persistent, survived it.
        click.Copy().Invoke();
        Assert.Equal(["screen", "new"], calls);
    }

    [Fact]
    public void A_press_and_release_on_the_button_fires_it_once()
    {
        var (rig, _, clicks) = ButtonAt100();
        // The press alone must not fire. The release lands on another point of the same button,
        // which still counts, and later frames and moves must not fire again.
        rig.Press(150, 120);
        Assert.Equal(0, clicks());
        rig.Release(160, 130);
        Assert.Equal(1, clicks());
        rig.Frame();
        rig.MoveTo(170, 130);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_clicks()
    {
        var (rig, _, clicks) = ButtonAt100();
        // Both pointer changes arrive before a single frame. Reading only the latest state would
        // see a pointer that is up and lose the click.
        rig.Input.SetPointer(new(150, 120), true);
        rig.Input.SetPointer(new(150, 120), false);
        rig.Frame();
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void The_release_outside_reaches_the_pressed_button_but_does_not_click_it()
    {
        var (rig, button, clicks) = ButtonAt100();
        var ups = button.AddComponent<UpCounter>();
        rig.Frame();

        rig.Press(150, 120);
        rig.MoveTo(900, 900);
        rig.Release(900, 900);

        // The up event goes to the element that took the press, not to what lies under the
        // release, which lets the button drop its pressed state.
        Assert.Equal(1, ups.Ups);
        Assert.Equal(0, clicks());
        Assert.False(button.IsPointerDown);
    }

    [Fact]
    public void A_release_over_the_button_after_a_press_elsewhere_does_not_click_it()
    {
        var (rig, _, clicks) = ButtonAt100();
        rig.Press(900, 900);
        rig.MoveTo(150, 120);
        rig.Release(150, 120);
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_under_a_disabled_group_does_not_fire()
    {
        var (rig, button, clicks) = ButtonAt100();
        button.Interactable = false;
        rig.Click(150, 120);
        Assert.Equal(0, clicks());
        Assert.Equal(SelectionState.Disabled, button.CurrentState);

        // The button's own flag is on again here, so only the group on the parent canvas can block
        // this click. With both on, the click count finally reaches 1.
        button.Interactable = true;
        var group = rig.Canvas.AddComponent<CanvasGroup>();
        group.Interactable = false;
        rig.Click(150, 120);
        Assert.Equal(0, clicks());

        group.Interactable = true;
        rig.Click(150, 120);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void Removing_all_listeners_leaves_nothing_to_call_and_a_failing_listener_does_not_stop_the_others()
    {
        var (rig, button, clicks) = ButtonAt100();
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        var after = 0;
        // This listener comes after the one that throws, so its count shows that the call list
        // went on. The exception ends up as an Error entry in the log instead of reaching the
        // click's caller.
        button.OnClick.AddListener(() => after++);
        using (var log = new EightBall.Engine.Logging.LogCapture())
        {
            rig.Click(150, 120);
            Assert.Contains(log.Entries, e => e.Level == EightBall.Engine.Logging.LogLevel.Error && e.Message.Contains("boom"));
        }
        Assert.Equal((1, 1), (clicks(), after));

        button.OnClick.RemoveAllListeners();
        rig.Click(150, 120);
        Assert.Equal((1, 1), (clicks(), after));
    }

    [Fact]
    public void The_target_graphic_is_tinted_by_state()
    {
        var (rig, button, _) = ButtonAt100();
        var image = button.GetComponent<Image>()!;
        // The second colour shows under the pointer, the third while pressed and the fifth when
        // disabled.
        button.Colors = new ColorBlock(Rendering.Color.White, Rendering.Color.Yellow, Rendering.Color.Red,
            Rendering.Color.White, Rendering.Color.Gray);

        rig.MoveTo(150, 120);
        Assert.Equal(Rendering.Color.Yellow, image.Tint);
        rig.Press(150, 120);
        Assert.Equal(Rendering.Color.Red, image.Tint);
        rig.Release(900, 900);
        Assert.Equal(Rendering.Color.White, image.Tint);
        // No frame runs between this line and the checks, so the setter itself must update the
        // tint.
        button.Interactable = false;
        Assert.Equal(Rendering.Color.Gray, image.Tint);
        Assert.Equal(Rendering.Color.Gray, image.DrawColor);
    }
}
