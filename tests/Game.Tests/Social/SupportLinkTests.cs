/*
 * Checks the query escaping by itself, then the links opened by the real login and menu buttons.
 * The link test puts the settings and a fake device in place, builds both screens, clicks, and
 * reads the opened addresses back from the device and the log. The settings are static, so Dispose
 * clears them.
 */
using EightBall.Engine.Device;
using EightBall.Engine.Device.Fakes;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Core;
using EightBall.Game.Scenes;
using EightBall.Game.Social;
using EightBall.Game.Tests.Core;

namespace EightBall.Game.Tests.Social;

public sealed class SupportLinkTests : IDisposable
{
    private readonly CoreHarness game = new();

    public void Dispose()
    {
        GameSettings.Use(null);
        game.Dispose();
    }

    /// <summary>
    /// Each UTF-8 byte is escaped separately: U+2019 is the three bytes E2 80 99 and becomes
    /// %e2%80%99. Letters, digits and - _ . ~ stay as they are.
    /// </summary>
    [Theory]
    [InlineData("Hello World", "Hello+World")]
    [InlineData("a?b,c", "a%3fb%2cc")]
    [InlineData("I\u2019m", "I%e2%80%99m")]
    [InlineData("&=+/#%\"<", "%26%3d%2b%2f%23%25%22%3c")]
    [InlineData("Az09-_.~", "Az09-_.~")]
    [InlineData("", "")]
    public void Query_values_are_escaped_as_UTF8_with_plus_for_space_and_lowercase_hex(string value, string escaped) =>
        Assert.Equal(escaped, QueryEscape.Escape(value));

    [Fact]
    public void The_support_link_carries_the_number_as_configured_and_the_escaped_message()
    {
        GameSettings.Use(GameSettings.FromValues(new Dictionary<string, string>
        {
            [WhatsappSupport.SupportPhoneName] = "233201234567",
            [WhatsappSupport.SupportGroupName] = "https://chat.example.com/invite/abc",
        }));
        var device = new FakeDevice().RegisterIn(game.Runtime.Services);
        game.Runtime.Services.Set(device.Policy);
        // the login screen's help button and the menu's group button
        Button help = null!, group = null!;
        game.Load(scene =>
        {
            help = Button(LoginScreensBuilder.Build(scene).loginCanvas, "Support");
            group = Button(MenuScreensBuilder.Build(scene).menuCanvas, "PlayersGroup");
        });
        using var log = new LogCapture();

        // The order of the clicks fixes the indices below: the support link is opened first, the
        // group link second.
        help.OnClick.Invoke();
        group.OnClick.Invoke();

        var link = device.OpenedUrls[0];
        // The question marks are part of the message text, so each becomes %3f. Only the start and
        // the end of the message are compared.
        Assert.StartsWith("whatsapp://send?phone=233201234567&text=Hello+Tembolo+Support+%3f%3f%3f%3f%2c+I%e2%80%99m+having+trouble", link);
        Assert.EndsWith("account.", link);
        Assert.Equal("https://chat.example.com/invite/abc", device.OpenedUrls[1]);
        Assert.True(log.Contains("Opening WhatsApp link: " + link));
        Assert.True(log.Contains("Opening WhatsApp Group link: https://chat.example.com/invite/abc"));
    }

    /// <summary>
    /// Throws with the button's name, so that a renamed button fails while the scene loads and not
    /// later as a null reference.
    /// </summary>
    private static Button Button(GameObject screen, string name) =>
        screen.Transform.Find(name)?.GameObject.GetComponent<Button>() ?? throw new InvalidOperationException("no button " + name);
}
