/*
 * Checks how links are handed to xdg-open: an accepted link becomes one process argument, a
 * refused one starts no process, and a failed start is reported as false. The opener gets a real
 * UrlPolicy and a replaceable start delegate, so the tests record the ProcessStartInfo in a list
 * instead of launching a program.
 */
using System.ComponentModel;
using System.Diagnostics;
using EightBall.Desktop.Device;
using EightBall.Engine.Device;
using EightBall.Engine.Logging;

namespace EightBall.Desktop.Tests.Device;

public class XdgUrlOpenerTests
{
    private readonly List<ProcessStartInfo> started = [];

    /// <summary>
    /// The default delegate returns null, as Process.Start may when no new process is created, and
    /// OpenUrl must still count that as opened.
    /// </summary>
    private XdgUrlOpener Opener(Func<ProcessStartInfo, Process?>? start = null) =>
        new(new UrlPolicy(), start ?? (info => { started.Add(info); return null; }));

    [Theory]
    [InlineData("https://example.com/deposit?amount=100&email=")]
    [InlineData("https://example.com/?q=a;rm -rf ~&b=$(id)`whoami`|cat>x")]
    [InlineData("whatsapp://send?phone=255700000000&text=Hello+%e2%80%99")]
    public void An_allowed_link_is_one_argument_of_xdg_open_without_a_shell(string url)
    {
        Assert.True(Opener().OpenUrl(url));

        var info = Assert.Single(started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        // ArgumentList passes each entry as a separate argument, so spaces, semicolons and
        // backquotes in the link stay plain text. Arguments must stay empty, since
        // ProcessStartInfo does not allow both to be filled.
        Assert.Equal([url], info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("--version")]
    [InlineData("javascript:alert(1)")]
    [InlineData("sh -c 'id'")]
    public void A_refused_link_starts_nothing_and_is_logged(string url)
    {
        using var log = new LogCapture();

        Assert.False(Opener().OpenUrl(url));
        // xUnit makes a new instance for each case, so the list can hold only what this call
        // started.
        Assert.Empty(started);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("OpenUrl: refused", StringComparison.Ordinal) && m.Contains(url));
    }

    [Fact]
    public void A_missing_opener_is_logged_and_reported_as_not_opened()
    {
        using var log = new LogCapture();
        // Process.Start throws Win32Exception when the program cannot be found; 2 is the code for
        // a missing file.
        var opener = Opener(_ => throw new Win32Exception(2, "No such file or directory"));

        Assert.False(opener.OpenUrl("https://example.com/"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("xdg-open") && m.Contains("could not be started"));
    }
}
