using System.Numerics;
using EightBall.Engine.Scenes;
using EightBall.Engine.Tweening;
using EightBall.Engine.UI;

namespace EightBall.Game.Menus;

/// <summary>
/// A panel that slides between a closed and an open anchored position. Many screens drive it: the
/// matchmaking screen, the dialogs, the in-match menu, the post-match screen and the table list.
/// </summary>
public sealed class PanelController : Component
{
    public RectTransform? panel;
    public float animationDuration = 0.5f;
    public Vector2 closedPosition;
    public Vector2 openedPosition;
    public bool slideOnEnable;
    public bool disableAfter;
    public bool isOpen;

    private Tween? slide;

    protected override void OnEnable()
    {
        if (slideOnEnable) ShowPanel();
    }

    protected override void Start()
    {
        if (!isOpen && panel is not null) panel.AnchoredPosition = closedPosition;
    }

    protected override void Update()
    {
        if (panel is not null && !panel.GameObject.ActiveInHierarchy) isOpen = false;
    }

    public void ShowPanel()
    {
        if (panel is null) return;
        panel.GameObject.SetActive(true);
        Slide(openedPosition);
        isOpen = true;
    }

    public void HidePanel()
    {
        if (panel is null) return;
        isOpen = false;
        var target = panel.GameObject;
        Slide(closedPosition)?.OnComplete(() =>
        {
            if (disableAfter && target.IsAlive) target.SetActive(false);
        });
    }

    public void TogglePanel()
    {
        if (isOpen) HidePanel();
        else ShowPanel();
    }

    /// <summary>The matchmaking screen's name for <see cref="TogglePanel"/>.</summary>
    public void TogglePanelMatchmaking() => TogglePanel();

    private Tween? Slide(Vector2 to)
    {
        slide?.Cancel();
        slide = null;
        // A panel outside a live scene (being built, or torn down) just takes its place.
        if (panel!.GameObject.Runtime is null)
        {
            panel.AnchoredPosition = to;
            return null;
        }
        slide = Tweens.MoveAnchored(panel, to, animationDuration).SetEase(Ease.InOutQuad);
        return slide;
    }
}
