/*
 * Checks text input: caret movement, filtering, limits, masking, paste, and the start and end of
 * an edit. Field builds a rig with one left-aligned field, and the tests click it to give it focus
 * before sending text or keys through the rig. They then compare the stored text with the shown
 * text and with the values the events reported. Setting Text from code works without focus.
 */
using EightBall.Engine.Input;
using EightBall.Engine.UI;

namespace EightBall.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The constructor parameter doubles as the stored content: SetText overwrites it, and the next
    /// GetText returns the new value.
    /// </summary>
    private sealed class FakeClipboard(string? text) : IClipboard
    {
        public string? GetText() => text;
        public void SetText(string value) => text = value;
    }

    /// <summary>A field at x 100..500 whose text starts at its left edge, 10 units per character.</summary>
    private static (UIRig rig, InputField field, Text shown) Field()
    {
        var rig = new UIRig();
        var rt = rig.Element("field", 100, 100, 400, 60);
        rt.AddComponent<Image>();
        var label = rig.Element("text", 0, 0, 400, 60, rt).AddComponent<Text>();
        label.Alignment = TextAlignment.MiddleLeft;
        // Keeps the label from taking the press, so it reaches the image on the field's own
        // object.
        label.RaycastTarget = false;
        var field = rt.AddComponent<InputField>();
        field.TextComponent = label;
        rig.Frame();
        return (rig, field, label);
    }

    [Fact]
    public void Typing_into_a_focused_field_edits_at_the_caret_and_reports_each_change()
    {
        var (rig, field, shown) = Field();
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);

        rig.Type("lost");                  // not focused yet: ignored
        Assert.Equal("", field.Text);

        rig.Click(300, 130);
        Assert.True(field.IsFocused);
        // A typed string arrives as one change. Left then puts the caret before the "o", so "l"
        // makes "hello"; End, "!" and Backspace add and remove a character; Home and Delete take
        // off the "h". Caret keys report nothing, which leaves five changes for five edits.
        rig.Type("helo");
        rig.Tap(Key.Left);
        rig.Type("l");
        rig.Tap(Key.End);
        rig.Type("!");
        rig.Tap(Key.Backspace);
        rig.Tap(Key.Home);
        rig.Tap(Key.Delete);

        Assert.Equal("ello", field.Text);
        Assert.Equal("ello", shown.Content);
        Assert.Equal(["helo", "hello", "hello!", "hello", "ello"], changes);
        Assert.Equal(0, field.CaretPosition);
    }

    [Fact]
    public void A_press_puts_the_caret_at_the_nearest_character_boundary()
    {
        var (rig, field, _) = Field();
        field.Text = "abcdef";
        rig.Click(100 + 32, 130);          // between c (ends at 30) and d (ends at 40): nearer 30
        Assert.Equal(3, field.CaretPosition);
        // Three characters of 10 units each from the left edge at 100.
        Assert.Equal(130f, field.GetCaretCanvasPosition().X);
    }

    [Fact]
    public void A_password_field_shows_only_the_mask_and_keeps_the_real_text()
    {
        var (rig, field, shown) = Field();
        field.ContentType = ContentType.Password;
        field.AsteriskChar = '•';
        rig.Click(300, 130);
        rig.Type("s3cr3t");
        Assert.Equal("s3cr3t", field.Text);
        // One mask character stands for each of the six typed ones; only the display changes.
        Assert.Equal("••••••", shown.Content);
        Assert.Equal("••••••", field.DisplayText);
    }

    [Fact]
    public void The_character_limit_counts_whole_characters_and_paste_drops_line_breaks()
    {
        var (rig, field, _) = Field();
        rig.Runtime.Services.Set<IClipboard>(new FakeClipboard("ab\r\ncd😀ef"));
        field.CharacterLimit = 5;
        rig.Click(300, 130);
        rig.Tap(Key.V, withControl: true);
        // Without its line break the paste has seven characters, cut to five. The emoji counts as
        // one although it takes two UTF-16 units, so this string's Length is 6.
        Assert.Equal("abcd😀", field.Text);
        rig.Type("x");
        Assert.Equal("abcd😀", field.Text);
        // Backspace removes the whole emoji; taking off one unit would leave half a surrogate
        // pair.
        rig.Tap(Key.Backspace);
        Assert.Equal("abcd", field.Text);

        // Text set from code passes the same rules: the break goes first, then "waytoo long" is
        // cut to five characters.
        field.Text = "way\ntoo long";
        Assert.Equal("wayto", field.Text);
    }

    /// <summary>
    /// A minus is kept only at the start and a decimal point only once; other misfits are dropped
    /// one by one while the rest stays. The last row shows that typed tags appear as plain text.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12-3a4", "-1234")]
    [InlineData(ContentType.DecimalNumber, "1.5.0-2", "1.502")]
    [InlineData(ContentType.Standard, "<b>x</b>", "<b>x</b>")]
    public void Numeric_fields_take_only_what_makes_a_number(ContentType type, string typed, string expected)
    {
        var (rig, field, shown) = Field();
        field.ContentType = type;
        rig.Click(300, 130);
        rig.Type(typed);
        Assert.Equal(expected, field.Text);
        Assert.Equal(expected, shown.Content);
    }

    [Fact]
    public void Enter_or_a_press_elsewhere_ends_the_edit_once_with_the_text()
    {
        var (rig, field, _) = Field();
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        rig.Click(300, 130);
        rig.Type("one");
        rig.Tap(Key.Enter);
        Assert.False(field.IsFocused);
        rig.Type("x");
        Assert.Equal("one", field.Text);

        // The text ends at x 130, so a press at 300 puts the caret after "one" and the next text
        // is appended. Each edit reports the whole text once, when it ends.
        rig.Click(300, 130);
        rig.Type("two");
        rig.Click(1500, 900);
        Assert.False(field.IsFocused);

        Assert.Equal(["one", "onetwo"], ended);
    }

    [Fact]
    public void Hiding_a_focused_field_ends_its_edit_and_the_placeholder_shows_only_while_empty()
    {
        var (rig, field, _) = Field();
        var placeholder = rig.Element("hint", 0, 0, 400, 60, field.GetComponent<RectTransform>()).AddComponent<Text>();
        field.Placeholder = placeholder;
        var ended = 0;
        field.OnEndEdit.AddListener(_ => ended++);
        // The hint is visible as soon as it is assigned, because the field is empty.
        Assert.True(placeholder.Enabled);

        rig.Click(300, 130);
        rig.Type("a");
        Assert.False(placeholder.Enabled);
        // Deactivating the object has to end the edit as Enter would, and also release the
        // selection; otherwise a hidden field would keep the keyboard.
        field.GameObject.SetActive(false);
        rig.Frame();

        Assert.Equal(1, ended);
        Assert.False(field.IsFocused);
        Assert.Null(rig.Events.SelectedObject);
    }
}
