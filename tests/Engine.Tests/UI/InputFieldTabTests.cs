/*
 * Walks keyboard focus through several input fields with Tab and Shift+Tab. The order must come
 * from the fields' positions on the canvas and not from the order they were created in.
 */
using EightBall.Engine.Input;
using EightBall.Engine.UI;

namespace EightBall.Engine.Tests.UI;

public class InputFieldTabTests
{
    [Fact]
    public void Tab_walks_the_screen_fields_in_reading_order_and_shift_tab_walks_back()
    {
        var rig = new UIRig();
        // The label ignores the pointer, so a click lands on the image of the field itself.
        InputField Field(string name, float x, float y)
        {
            var rt = rig.Element(name, x, y, 300, 60);
            rt.AddComponent<Image>();
            var label = rig.Element(name + "-text", 0, 0, 300, 60, rt).AddComponent<Text>();
            label.RaycastTarget = false;
            var field = rt.AddComponent<InputField>();
            field.TextComponent = label;
            return field;
        }
        // added out of order: the walk follows the layout, top row first, left to right
        var password = Field("password", 100, 500);
        var email = Field("email", 100, 700);
        var phone = Field("phone", 500, 500);
        var hidden = Field("hidden", 100, 300);
        hidden.GameObject.SetActive(false);
        // The visible order is now email (y 700), then password and phone (both y 500, at x 100
        // and 500).
        rig.Frame();

        rig.Click(200, 730);
        Assert.True(email.IsFocused);
        rig.Tap(Key.Tab);
        Assert.True(password.IsFocused);
        Assert.False(email.IsFocused);
        rig.Tap(Key.Tab);
        Assert.True(phone.IsFocused);
        rig.Tap(Key.Tab);                  // the hidden field is skipped: back to the top
        Assert.True(email.IsFocused);
        // Shift stays down for the next Tab. Email is first, so walking back wraps to the last
        // visible field, phone.
        rig.Input.SetKey(Key.Shift, true);
        rig.Tap(Key.Tab);
        Assert.True(phone.IsFocused);
        rig.Type("+233");
        Assert.Equal("+233", phone.Text);
        Assert.Equal("", email.Text);
    }
}
