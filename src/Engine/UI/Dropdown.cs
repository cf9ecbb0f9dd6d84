using System.Numerics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI.Events;

namespace EightBall.Engine.UI;

/// <summary>
/// A drop-down list. <see cref="Value"/> is the index of the chosen option, kept inside the list
/// (0 when the list is empty); setting it to a new index shows the option in <see cref="CaptionText"/>
/// and <see cref="CaptionImage"/> and tells the listeners, <see cref="SetValueWithoutNotify"/> does
/// not. A click opens the list; a click on an item chooses it, a click anywhere else closes it.
/// </summary>
/// <remarks>
/// The open list is built of ordinary UI objects, so the host draws it like any other: a child
/// canvas that sorts above everything ("Dropdown List", with a masked, vertically scrolling
/// viewport of one button per option) and a transparent full-canvas "Blocker" just below it that
/// takes the click that closes the list.
/// </remarks>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public const int ListSortOrder = 30000;

    private int value;
    private GameObject? list;
    private GameObject? blocker;
    private Text? captionText;
    private Image? captionImage;

    public List<DropdownOption> Options { get; private set; } = [];
    public UIEvent<int> OnValueChanged { get; private set; } = new();
    public Text? CaptionText
    {
        get => captionText;
        set
        {
            captionText = value;
            RefreshShownValue();
        }
    }

    public Image? CaptionImage
    {
        get => captionImage;
        set
        {
            captionImage = value;
            RefreshShownValue();
        }
    }

    // Look of the open list.
    public float ItemHeight { get; set; } = 60f;
    public float MaxListHeight { get; set; } = 480f;
    public float ItemFontSize { get; set; } = 30f;
    public Color ListColor { get; set; } = Color.White;
    public Color ItemColor { get; set; } = Color.White;
    public Color ChosenItemColor { get; set; } = new(0.85f, 0.9f, 1f);
    public Color ItemTextColor { get; set; } = Color.Black;

    public bool IsExpanded => list is { IsAlive: true };

    /// <summary>The open list's root, while open.</summary>
    public GameObject? ListObject => IsExpanded ? list : null;

    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int index) => Set(index, notify: false);

    public void AddOptions(IEnumerable<string> texts) => AddOptions(texts.Select(t => new DropdownOption(t ?? "")));

    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option in the caption (after the options list was changed by hand).</summary>
    public void RefreshShownValue()
    {
        var option = value >= 0 && value < Options.Count ? Options[value] : null;
        if (CaptionText is { IsAlive: true } caption) caption.Content = option?.Text ?? "";
        if (CaptionImage is { IsAlive: true } image)
        {
            image.Sprite = option?.Image;
            image.Enabled = option?.Image is not null;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    protected override void Awake()
    {
        base.Awake();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    protected internal override void OnCloned()
    {
        Options = [.. Options];
        OnValueChanged = OnValueChanged.Copy();
        list = null;
        blocker = null;
    }

    private void Set(int index, bool notify)
    {
        var clamped = Options.Count == 0 ? 0 : Math.Clamp(index, 0, Options.Count - 1);
        if (clamped == value) return;
        value = clamped;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(value);
    }

    // ---- the open list ----

    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        blocker = CreateBlocker();
        list = CreateList();
    }

    public void Hide()
    {
        list?.Destroy();
        blocker?.Destroy();
        list = blocker = null;
    }

    private GameObject CreateList()
    {
        var height = MathF.Min(MaxListHeight, Options.Count * ItemHeight);
        var root = RectTransform.Of(GameObject).CreateChild("Dropdown List");
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = new Vector2(1, 0);
        root.Pivot = new Vector2(0.5f, 1);
        root.AnchoredPosition = Vector2.Zero;
        root.SizeDelta = new Vector2(0, height);
        var canvas = root.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = ListSortOrder;
        root.AddComponent<Image>().Color = ListColor;

        var viewport = root.CreateChild("Viewport");
        viewport.Stretch();
        viewport.AddComponent<Mask>().ShowMaskGraphic = false;
        viewport.AddComponent<Image>();

        var content = viewport.CreateChild("Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = new Vector2(0, Options.Count * ItemHeight);

        for (var i = 0; i < Options.Count; i++) CreateItem(content, i);

        var scroll = root.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.VerticalNormalizedPosition = ChosenItemScroll();
        return root.GameObject;
    }

    private void CreateItem(RectTransform content, int index)
    {
        var item = content.CreateChild($"Item {index}: {Options[index].Text}");
        item.AnchorMin = new Vector2(0, 1);
        item.AnchorMax = Vector2.One;
        item.Pivot = new Vector2(0.5f, 1);
        item.AnchoredPosition = new Vector2(0, -index * ItemHeight);
        item.SizeDelta = new Vector2(0, ItemHeight);
        item.AddComponent<Image>().Color = index == value ? ChosenItemColor : ItemColor;
        var button = item.AddComponent<Button>();
        button.OnClick.AddListener(() => Choose(index));

        var label = item.CreateChild("Item Label");
        label.Stretch();
        label.OffsetMin = new Vector2(20, 0);
        var text = label.AddComponent<Text>();
        text.Content = Options[index].Text;
        text.FontSize = ItemFontSize;
        text.Color = ItemTextColor;
        text.Alignment = TextAlignment.MiddleLeft;
        text.Wrap = false;
        text.RaycastTarget = false;
    }

    private GameObject CreateBlocker()
    {
        // Under the root canvas it stretches over the whole canvas; without one its own canvas is a root and fills it.
        var rootCanvas = GameObject.GetComponentInParent<Canvas>()?.RootCanvas;
        var parent = rootCanvas is not null ? rootCanvas.RectTransform : RectTransform.Of(GameObject);
        var rect = parent.CreateChild("Blocker");
        rect.Stretch();
        var canvas = rect.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = ListSortOrder - 1;
        rect.AddComponent<Image>().Color = Color.Clear;
        rect.AddComponent<Button>().OnClick.AddListener(Hide);
        return rect.GameObject;
    }

    private void Choose(int index)
    {
        Value = index;
        Hide();
    }

    /// <summary>The scroll position that brings the chosen item into view (top = first item).</summary>
    private float ChosenItemScroll()
    {
        var visible = MathF.Floor(MathF.Min(MaxListHeight, Options.Count * ItemHeight) / ItemHeight);
        var scrollable = Options.Count - visible;
        return scrollable <= 0 ? 1f : 1f - Math.Clamp(value / scrollable, 0f, 1f);
    }
}
