using System.Globalization;
using System.Numerics;
using EightBall.Engine.Input;
using EightBall.Engine.UI.Events;

namespace EightBall.Engine.UI;

/// <summary>
/// A single-line text input. Pressing it focuses it (it becomes the selected element) and puts the
/// caret where it was pressed; while focused it takes typed text, Backspace, Delete, Left, Right,
/// Home, End and Ctrl+V (paste from the clipboard service). Enter or Escape, a press elsewhere, or
/// the field being hidden ends the edit, which tells <see cref="OnEndEdit"/> the text (Escape keeps
/// what was typed). The text is plain: line breaks and other control characters never enter it.
/// </summary>
/// <remarks>
/// The field writes what is shown (the text, or its mask in password mode) into
/// <see cref="TextComponent"/> and enables <see cref="Placeholder"/> while empty; the host draws those
/// and a caret at <see cref="GetCaretCanvasPosition"/> while <see cref="IsFocused"/>. Character
/// counts, the caret and the limit work on text elements, so an emoji is never cut in half.
/// </remarks>
public sealed class InputField : Selectable, IUpdateSelectedHandler
{
    private string text = "";
    private int caret;
    private int characterLimit;
    private ContentType contentType = ContentType.Standard;
    private char asteriskChar = '*';
    private Text? textComponent;
    private Graphic? placeholder;

    public UIEvent<string> OnValueChanged { get; private set; } = new();
    public UIEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>Enter was pressed (before the edit ends).</summary>
    public UIEvent<string> OnSubmit { get; private set; } = new();

    /// <summary>The label that shows the text (or its mask).</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            ShowText();
        }
    }

    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value;
            ShowText();
        }
    }
    public ContentType ContentType
    {
        get => contentType;
        set
        {
            contentType = value;
            ShowText();
        }
    }

    public char AsteriskChar
    {
        get => asteriskChar;
        set
        {
            asteriskChar = value;
            ShowText();
        }
    }
    public bool ReadOnly { get; set; }
    public bool IsFocused { get; private set; }

    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    /// <summary>The most characters (text elements) the field holds; 0 for no limit. Lowering it cuts the text.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            if (characterLimit > 0 && ElementCount(text) > characterLimit)
                SetText(text, notify: true);
        }
    }

    /// <summary>Caret index into <see cref="Text"/> (0 = before the first character).</summary>
    public int CaretPosition
    {
        get => caret;
        set => caret = SnapToElement(Math.Clamp(value, 0, text.Length));
    }

    /// <summary>What the player sees: the text, or one mask character per character in password mode.</summary>
    public string DisplayText => DisplayOf(text);

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Focuses the field for typing, caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (!IsFocused)
        {
            IsFocused = true;
            caret = text.Length;
        }
        Runtime.FindSystem<EventSystem>()?.SetSelectedGameObject(GameObject);
    }

    /// <summary>Ends the edit (when one runs) and tells <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(text);
    }

    // ---- pointer and focus ----

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        if (!IsFocused)
        {
            IsFocused = true;
            caret = text.Length;
        }
        caret = CaretIndexAt(eventData.Position);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (!IsFocused && IsInteractable())
        {
            IsFocused = true;
            caret = text.Length;
        }
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void Awake()
    {
        base.Awake();
        ShowText();
    }

    protected internal override void OnCloned()
    {
        OnValueChanged = OnValueChanged.Copy();
        OnEndEdit = OnEndEdit.Copy();
        OnSubmit = OnSubmit.Copy();
    }

    // ---- keyboard ----

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused) return;
        var input = eventData.Input;
        if (input.TypedText.Length > 0) Insert(input.TypedText);
        if (input.GetKey(Key.Control) && input.GetKeyDown(Key.V)) Paste();
        if (input.GetKeyPressedOrRepeated(Key.Backspace)) Backspace();
        if (input.GetKeyPressedOrRepeated(Key.Delete)) DeleteForward();
        if (input.GetKeyPressedOrRepeated(Key.Left)) caret = PreviousBoundary(caret);
        if (input.GetKeyPressedOrRepeated(Key.Right)) caret = NextBoundary(caret);
        if (input.GetKeyDown(Key.Home)) caret = 0;
        if (input.GetKeyDown(Key.End)) caret = text.Length;
        if (input.GetKeyDown(Key.Tab))
        {
            FocusNeighbour(input.GetKey(Key.Shift) ? -1 : 1);
            return;
        }
        if (input.GetKeyDown(Key.Enter))
        {
            OnSubmit.Invoke(text);
            EndEditAndDeselect(eventData.EventSystem);
        }
        else if (input.GetKeyDown(Key.Escape))
        {
            EndEditAndDeselect(eventData.EventSystem);
        }
    }

    /// <summary>
    /// Tab moves to the next field of the same screen in reading order (top to bottom, then left to
    /// right), Shift+Tab to the previous one, wrapping around.
    /// </summary>
    private void FocusNeighbour(int step)
    {
        var root = GetComponentInParentCanvas()?.RootCanvas.GameObject;
        if (root is null) return;
        var fields = root.GetComponentsInChildren<InputField>()
            .Where(f => f == this || (f.IsActiveAndEnabled && f.IsInteractable() && !f.ReadOnly))
            .OrderByDescending(f => MathF.Round(RectTransform.Of(f.GameObject).GetCanvasRect().YMax))
            .ThenBy(f => RectTransform.Of(f.GameObject).GetCanvasRect().X)
            .ToList();
        if (fields.Count < 2) return;
        var next = fields[((fields.IndexOf(this) + step) % fields.Count + fields.Count) % fields.Count];
        next.ActivateInputField();
    }

    private Canvas? GetComponentInParentCanvas() => GameObject.GetComponentInParent<Canvas>();

    /// <summary>Inserts text at the caret, as typing would: what the field does not accept is left out.</summary>
    public void Insert(string typed)
    {
        if (ReadOnly || !IsInteractable()) return;
        var result = text;
        var at = caret;
        var elements = StringInfo.GetTextElementEnumerator(StripControls(typed));
        while (elements.MoveNext())
        {
            var element = (string)elements.Current;
            if (characterLimit > 0 && ElementCount(result) >= characterLimit) break;
            if (!Accepts(result, at, element)) continue;
            result = result.Insert(at, element);
            at += element.Length;
        }
        if (result == text) return;
        caret = at;
        Change(result);
    }

    private void Paste()
    {
        var clip = GameObject.Runtime?.Services.Find<IClipboard>()?.GetText();
        if (!string.IsNullOrEmpty(clip)) Insert(clip);
    }

    private void Backspace()
    {
        if (ReadOnly || caret == 0) return;
        var from = PreviousBoundary(caret);
        var result = text.Remove(from, caret - from);
        caret = from;
        Change(result);
    }

    private void DeleteForward()
    {
        if (ReadOnly || caret >= text.Length) return;
        var to = NextBoundary(caret);
        Change(text.Remove(caret, to - caret));
    }

    private void EndEditAndDeselect(EventSystem events)
    {
        DeactivateInputField();
        if (events.SelectedObject == GameObject) events.SetSelectedGameObject(null);
    }

    // ---- text ----

    private void SetText(string? value, bool notify)
    {
        var clean = StripControls(value ?? "");
        if (characterLimit > 0 && ElementCount(clean) > characterLimit)
            clean = FirstElements(clean, characterLimit);
        if (clean == text) return;
        text = clean;
        caret = Math.Min(caret, text.Length);
        caret = SnapToElement(caret);
        ShowText();
        if (notify) OnValueChanged.Invoke(text);
    }

    private void Change(string result)
    {
        text = result;
        ShowText();
        OnValueChanged.Invoke(text);
    }

    private void ShowText()
    {
        if (TextComponent is { IsAlive: true } t) t.Content = DisplayText;
        if (Placeholder is { IsAlive: true } p) p.Enabled = text.Length == 0;
    }

    private bool Accepts(string current, int at, string element)
    {
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                return IsDigit(element) || (element == "-" && at == 0 && !current.StartsWith('-'));
            case ContentType.DecimalNumber:
                if (IsDigit(element)) return !(at == 0 && current.StartsWith('-'));
                if (element == "-") return at == 0 && !current.StartsWith('-');
                return element == "." && !current.Contains('.') && !(at == 0 && current.StartsWith('-'));
            default:
                return true;
        }
    }

    private static bool IsDigit(string element) => element.Length == 1 && element[0] is >= '0' and <= '9';

    private string DisplayOf(string s) =>
        ContentType == ContentType.Password ? new string(AsteriskChar, ElementCount(s)) : s;

    private static string StripControls(string s) =>
        s.Any(char.IsControl) ? new string(s.Where(c => !char.IsControl(c)).ToArray()) : s;

    private static int ElementCount(string s) => new StringInfo(s).LengthInTextElements;

    private static string FirstElements(string s, int count) => new StringInfo(s).SubstringByTextElements(0, count);

    private int[] Boundaries()
    {
        var starts = StringInfo.ParseCombiningCharacters(text);
        return [.. starts, text.Length];
    }

    private int PreviousBoundary(int index) => Boundaries().LastOrDefault(b => b < index);

    private int NextBoundary(int index)
    {
        foreach (var b in Boundaries()) if (b > index) return b;
        return text.Length;
    }

    private int SnapToElement(int index) => Boundaries().LastOrDefault(b => b <= index);

    // ---- caret placement ----

    /// <summary>The caret's canvas position: x at its place in the shown text, y at the text's middle.</summary>
    public Vector2 GetCaretCanvasPosition() => new(XOfIndex(caret), TextRect().Center.Y);

    /// <summary>The caret's height in canvas units: the text's font size.</summary>
    public float CaretHeight => (TextComponent?.FontSize ?? 32f) * (TextComponent?.RectTransform ?? RectTransform.Of(GameObject)).CanvasScale.Y;

    /// <summary>The caret index nearest to a canvas point along the line.</summary>
    public int CaretIndexAt(Vector2 canvasPoint)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        foreach (var b in Boundaries())
        {
            var d = MathF.Abs(XOfIndex(b) - canvasPoint.X);
            if (d < bestDistance) { best = b; bestDistance = d; }
        }
        return best;
    }

    private Rect TextRect() => (TextComponent?.RectTransform ?? RectTransform.Of(GameObject)).GetCanvasRect();

    private float XOfIndex(int index)
    {
        var measurer = EstimatingTextMeasurer.For(GameObject.Runtime);
        var size = TextComponent?.FontSize ?? 32f;
        var bold = TextComponent?.Bold ?? false;
        var scale = (TextComponent?.RectTransform ?? RectTransform.Of(GameObject)).CanvasScale.X;
        var full = measurer.Measure(DisplayText, size, bold).X * scale;
        var prefix = measurer.Measure(DisplayOf(text[..index]), size, bold).X * scale;
        var rect = TextRect();
        var start = (TextComponent?.Alignment ?? TextAlignment.MiddleLeft) switch
        {
            TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter => rect.Center.X - full / 2f,
            TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => rect.XMax - full,
            _ => rect.X,
        };
        return start + prefix;
    }
}
