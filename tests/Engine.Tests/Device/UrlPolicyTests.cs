/*
 * Checks which links the device layer agrees to open, by running sample strings through a fresh
 * UrlPolicy in each test. Check returns null for an allowed link and a reason text for a refused
 * one, while IsAllowed gives the same verdict as a bool. The messenger scheme passed to the
 * constructor widens the allowed set by one scheme.
 */
using EightBall.Engine.Device;

namespace EightBall.Engine.Tests.Device;

public class UrlPolicyTests
{
    [Theory]
    [InlineData("https://pay.example.com/deposit?amount=100")]
    [InlineData("http://127.0.0.1:5000/page")]
    [InlineData("HTTPS://EXAMPLE.COM/")]
    [InlineData("whatsapp://send?phone=255700000000&text=Hello+Tembolo+Support+%3f%3f%3f%3f")]
    public void Web_pages_and_the_messenger_deep_link_are_allowed(string url) =>
        Assert.Null(new UrlPolicy().Check(url));

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ssh://host")]
    [InlineData("smb://share/x")]
    [InlineData("--help")]
    [InlineData("-https://example.com")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("example.com/no-scheme")]
    [InlineData("https://example.com/\nsecond line")]
    [InlineData("https:///no-host")]
    public void Anything_else_is_refused_with_a_reason(string url)
    {
        // Both views of the verdict are asked, so a refusal that lacks a reason fails here too.
        var policy = new UrlPolicy();
        Assert.False(policy.IsAllowed(url));
        Assert.False(string.IsNullOrEmpty(policy.Check(url)));
    }

    [Fact]
    public void The_messenger_scheme_is_a_setting_and_replaces_the_default()
    {
        // The capital T comes back in lower case in the send link, and the default scheme is no
        // longer accepted.
        var policy = new UrlPolicy("Telegram");
        Assert.Equal("telegram://send", policy.MessengerSendLink);
        Assert.True(policy.IsAllowed("telegram://send?phone=1"));
        Assert.False(policy.IsAllowed("whatsapp://send?phone=1"));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("JavaScript")]
    [InlineData("")]
    [InlineData("what sapp")]
    [InlineData("1abc")]
    public void An_unsafe_or_malformed_messenger_scheme_setting_falls_back_to_the_default(string setting)
    {
        // The capture opens before the constructor runs, because the rejected setting is logged
        // there.
        using var log = new EightBall.Engine.Logging.LogCapture();
        var policy = new UrlPolicy(setting);

        Assert.Equal(UrlPolicy.DefaultMessengerScheme, policy.MessengerScheme);
        Assert.False(policy.IsAllowed("file:///etc/passwd"));
        Assert.True(log.Contains("cannot be the messenger's link scheme"));
    }
}
