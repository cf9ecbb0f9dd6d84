/*
 * Checks the slide of PanelController on a panel that moves between a closed place 1000 units down
 * and an open place at zero. Build loads a scene with the panel and, on a separate object, its
 * controller; the tests then call show, hide or toggle and sample the position at chosen times
 * within the half-second slide.
 */
using System.Numerics;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Menus;
using EightBall.Game.Tests.Core;

namespace EightBall.Game.Tests.Menus;

public sealed class PanelControllerTests : IDisposable
{
    private static readonly Vector2 Closed = new(0, -1000);
    private static readonly Vector2 Opened = new(0, 0);

    private readonly CoreHarness game = new();
    private PanelController controller = null!;
    private RectTransform panel = null!;

    public void Dispose() => game.Dispose();

    private void Build(bool disableAfter = false, bool startOpen = false)
    {
        game.Load(scene =>
        {
            var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            panel = canvas.RectTransform.CreateChild("Panel");
            // The position (7, 7) is neither end of the slide, so a test can tell whether the
            // start moved the panel or left it alone.
            panel.AnchoredPosition = new Vector2(7, 7);
            controller = scene.CreateObject("Controller").AddComponent<PanelController>();
            controller.panel = panel;
            controller.closedPosition = Closed;
            controller.openedPosition = Opened;
            controller.disableAfter = disableAfter;
            controller.isOpen = startOpen;
        });
    }

    [Fact]
    public void A_panel_that_starts_closed_jumps_to_its_closed_place_and_one_that_starts_open_stays()
    {
        Build();
        Assert.Equal(Closed, panel.AnchoredPosition);
        Build(startOpen: true);
        Assert.Equal(new Vector2(7, 7), panel.AnchoredPosition);
    }

    [Fact]
    public void Show_slides_in_half_a_second_with_a_quadratic_in_out_ease()
    {
        Build();
        controller.ShowPanel();
        Assert.True(controller.isOpen);
        game.Run(0.125); // a quarter of the way in time: 2 t^2 = 0.125 of the way in distance
        // The expected height is -875, with one unit of tolerance. The remaining 0.375 s completes
        // the half second, where the panel must sit exactly on its open place.
        Assert.Equal(-1000 + 1000 * 0.125f, panel.AnchoredPosition.Y, 1f);
        game.Run(0.375);
        Assert.Equal(Opened, panel.AnchoredPosition);
    }

    [Fact]
    public void Hide_clears_isOpen_at_once_and_deactivates_the_panel_only_when_the_slide_ends()
    {
        Build(disableAfter: true);
        controller.ShowPanel();
        game.Run(0.6);
        controller.HidePanel();
        Assert.False(controller.isOpen);
        // After 0.4 s the slide is still running and the panel must be active; the further 0.15 s
        // passes the 0.5 s end.
        game.Run(0.4);
        Assert.True(panel.GameObject.ActiveSelf);
        game.Run(0.15);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(Closed, panel.AnchoredPosition);
    }

    /// <summary>
    /// The controller sits on its own object and keeps running when the panel is switched off. It
    /// notices this within a frame and clears isOpen, so the next toggle opens the panel instead of
    /// closing it.
    /// </summary>
    [Fact]
    public void Toggle_reopens_a_panel_that_was_deactivated_from_outside()
    {
        Build();
        controller.TogglePanel();
        game.Run(0.6);
        panel.GameObject.SetActive(false);
        game.Frame();
        Assert.False(controller.isOpen);
        controller.TogglePanelMatchmaking();
        Assert.True(controller.isOpen);
        Assert.True(panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_reversed_slide_replaces_the_running_one()
    {
        Build();
        controller.ShowPanel();
        // The show is cut off at 0.2 s of 0.5 s. After 0.6 s both slides would have ended, so
        // resting on the closed place shows that the first one no longer moves the panel.
        game.Run(0.2);
        controller.HidePanel();
        game.Run(0.6);
        Assert.Equal(Closed, panel.AnchoredPosition);
    }
}
