/*
 * Checks a drop-down's value, caption and change event, both when code sets the value and when the
 * user picks from the open list. CountryDropdown builds the same four-option control for each test
 * and records the notified values in a list. That list tells silent changes from announced ones.
 */
using EightBall.Engine.UI;

namespace EightBall.Engine.Tests.UI;

public class DropdownTests
{
    /// <summary>
    /// The control covers x 100..500 and y 600..660, so (300, 630) hits its middle. The options
    /// have indexes 0 to 3, and the caption shows the first one without any choice being made.
    /// </summary>
    private static (UIRig rig, Dropdown dropdown, Text caption, List<int> changes) CountryDropdown()
    {
        var rig = new UIRig();
        var rt = rig.Element("dropdown", 100, 600, 400, 60);
        rt.AddComponent<Image>();
        var caption = rig.Element("caption", 0, 0, 400, 60, rt).AddComponent<Text>();
        var dropdown = rt.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.ItemHeight = 50;
        dropdown.AddOptions(["World", "KE", "NG", "ZA"]);
        var changes = new List<int>();
        dropdown.OnValueChanged.AddListener(changes.Add);
        rig.Frame();
        return (rig, dropdown, caption, changes);
    }

    [Fact]
    public void Setting_without_notify_shows_the_option_and_tells_no_one()
    {
        var (_, dropdown, caption, changes) = CountryDropdown();
        Assert.Equal("World", caption.Content);

        dropdown.SetValueWithoutNotify(2);
        Assert.Equal((2, "NG"), (dropdown.Value, caption.Content));
        Assert.Empty(changes);

        // The value is already 2, so setting it again is no change and notifies no one, even
        // through the notifying property.
        dropdown.Value = 2;
        Assert.Empty(changes);
        dropdown.Value = 3;
        Assert.Equal([3], changes);
    }

    [Theory]
    [InlineData(-4, 0)]
    [InlineData(99, 3)]
    public void A_value_outside_the_options_is_kept_inside(int asked, int kept)
    {
        var (_, dropdown, _, _) = CountryDropdown();
        // Starting at 1 makes both cases move the value: −4 goes up to the first index, 0, and 99
        // down to the last, 3.
        dropdown.SetValueWithoutNotify(1);
        dropdown.Value = asked;
        Assert.Equal(kept, dropdown.Value);
    }

    [Fact]
    public void Clearing_the_options_empties_the_caption_and_resets_the_value()
    {
        var (_, dropdown, caption, changes) = CountryDropdown();
        dropdown.SetValueWithoutNotify(3);
        dropdown.ClearOptions();
        Assert.Equal((0, ""), (dropdown.Value, caption.Content));
        // With the value back at 0, the first option added shows at once. Neither the clearing nor
        // the refill raises a change event.
        dropdown.AddOptions(["World"]);
        Assert.Equal("World", caption.Content);
        Assert.Empty(changes);
    }

    [Fact]
    public void The_open_list_chooses_the_clicked_item_and_a_click_outside_closes_it()
    {
        var (rig, dropdown, caption, changes) = CountryDropdown();
        var behind = rig.Widget<Button>("behind", 1000, 100, 400, 400);
        var behindClicks = 0;
        behind.OnClick.AddListener(() => behindClicks++);

        rig.Click(300, 630);
        Assert.True(dropdown.IsExpanded);
        // Items hang below the drop-down, 50 high each: item 2 ("NG") spans y 450..500.
        rig.Click(300, 475);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], changes);
        Assert.Equal("NG", caption.Content);

        rig.Click(300, 630);
        Assert.True(dropdown.IsExpanded);
        // This point lies on the button behind, which covers x 1000..1400 and y 100..500. The
        // click only closes the list: the button does not get it, and the chosen value stays.
        rig.Click(1200, 300);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, behindClicks);
        Assert.Equal([2], changes);
    }
}
