using EightBall.Engine.UI.Events;

namespace EightBall.Engine.UI;

/// <summary>A button: a click on it (down and up over it) calls its listeners, while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; private set; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    protected internal override void OnCloned() => OnClick = OnClick.Copy();
}
