/*
 * Checks that FakeDevice can take the place of the device services: it records the links, pages
 * and quit requests it is asked for, and applies a link policy before recording. One test reaches
 * it through the runtime's services as a game would, the other calls it directly.
 */
using EightBall.Engine.Device;
using EightBall.Engine.Device.Fakes;
using EightBall.Engine.Logging;

namespace EightBall.Engine.Tests.Device;

public class FakeDeviceTests
{
    [Fact]
    public void Registered_as_every_device_service_it_records_what_the_game_asked()
    {
        var runtime = new GameRuntime(new EightBall.Engine.Timing.ManualClock());
        // RegisterIn returns the device, so the test can read the records of the same object that
        // the services hand out.
        var device = new FakeDevice().RegisterIn(runtime.Services);

        runtime.Services.Get<IUrlOpener>().OpenUrl("https://example.com/deposit");
        runtime.Services.Get<IInAppBrowser>().Open("https://example.com/withdraw", 0);
        runtime.Services.Get<IApplication>().Quit();

        Assert.Equal(["https://example.com/deposit"], device.OpenedUrls);
        Assert.Equal([("https://example.com/withdraw", 0)], device.BrowserPages);
        Assert.Equal(1, device.QuitRequests);
        Assert.Same(device.Policy, runtime.Services.Get<UrlPolicy>());
    }

    [Fact]
    public void It_refuses_the_links_a_real_device_refuses()
    {
        using var log = new LogCapture();
        var device = new FakeDevice();

        Assert.False(device.OpenUrl("file:///etc/passwd"));
        device.Open("javascript:alert(1)", 1);

        Assert.Empty(device.OpenedUrls);
        Assert.Empty(device.BrowserPages);
        // Both refusals log the same prefix, including the one from Open.
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m.StartsWith("OpenUrl: refused", StringComparison.Ordinal)));
    }
}
