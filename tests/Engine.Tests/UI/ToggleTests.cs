/*
 * Checks that clicks and silent sets both update a toggle's check mark, while only the clicks
 * reach its listeners.
 */
using EightBall.Engine.UI;

namespace EightBall.Engine.Tests.UI;

public class ToggleTests
{
    [Fact]
    public void A_click_flips_the_toggle_and_tells_the_listeners_but_setting_without_notify_does_not()
    {
        var rig = new UIRig();
        var toggle = rig.Widget<Toggle>("toggle", 0, 0, 100, 100);
        var check = rig.Element("check", 0, 0, 100, 100, toggle.GetComponent<RectTransform>()).AddComponent<Image>();
        // The mark covers the whole toggle, so it must let the pointer through to it.
        check.RaycastTarget = false;
        toggle.Graphic = check;
        Assert.False(check.Enabled);
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        rig.Click(50, 50);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        rig.Click(50, 50);
        Assert.False(check.Enabled);

        toggle.SetIsOnWithoutNotify(true);
        Assert.True(check.Enabled);
        // Two clicks give two entries; the silent set adds none.
        Assert.Equal([true, false], seen);
    }
}
