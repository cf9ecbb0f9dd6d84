using EightBall.Engine.UI.Events;

namespace EightBall.Engine.UI;

/// <summary>
/// A control the player presses: it tracks the pointer over it and its press, takes the selection
/// when pressed, and tints its target graphic by state (normal, highlighted, pressed, selected,
/// disabled). It is disabled while <see cref="Interactable"/> is off or a canvas group above it is
/// not interactable. Tints change at once (no fade).
/// </summary>
public abstract class Selectable : Scenes.Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool interactable = true;
    private Graphic? targetGraphic;
    private ColorBlock colors = ColorBlock.Default;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            ApplyTint();
        }
    }

    /// <summary>The graphic tinted by state; the first graphic on the object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            targetGraphic = value;
            ApplyTint();
        }
    }

    public ColorBlock Colors
    {
        get => colors;
        set
        {
            colors = value;
            ApplyTint();
        }
    }

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }
    public bool HasSelection { get; private set; }

    public bool IsInteractable() => interactable && CanvasGroup.InteractableAt(GameObject);

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown && IsPointerInside ? SelectionState.Pressed
        : HasSelection ? SelectionState.Selected
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        ApplyTint();
    }

    protected override void OnDisable()
    {
        IsPointerDown = IsPointerInside = HasSelection = false;
        ApplyTint();
    }

    /// <summary>Canvas groups change without telling their children, so the state is refreshed each frame.</summary>
    protected internal override void LateUpdate() => ApplyTint();

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        IsPointerDown = true;
        eventData.EventSystem.SetSelectedGameObject(GameObject);
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPointerDown = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ApplyTint();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        ApplyTint();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        ApplyTint();
    }

    protected void ApplyTint()
    {
        if (TargetGraphic is { IsAlive: true } g) g.Tint = Colors.For(CurrentState);
    }
}
