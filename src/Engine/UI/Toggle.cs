using EightBall.Engine.UI.Events;

namespace EightBall.Engine.UI;

/// <summary>
/// An on-off switch: a click flips it and tells the listeners; <see cref="Graphic"/> (the check mark)
/// is enabled while it is on. Code can set it without telling anyone.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;
    private Graphic? graphic;

    public UIEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic
    {
        get => graphic;
        set
        {
            graphic = value;
            ShowGraphic();
        }
    }

    /// <summary>The group that keeps one toggle of several on, if any.</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group = value;
            if (isOn) group?.TurnedOn(this);
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (isOn && group is { AllowSwitchOff: false }) return;
        IsOn = !isOn;
    }

    protected override void Awake()
    {
        base.Awake();
        ShowGraphic();
    }

    protected internal override void OnCloned() => OnValueChanged = OnValueChanged.Copy();

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        ShowGraphic();
        if (value) group?.TurnedOn(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (graphic is { IsAlive: true } g) g.Enabled = isOn;
    }
}
