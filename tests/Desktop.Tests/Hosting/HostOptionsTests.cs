/*
 * Pins how the host's command line turns into a HostOptions value. Each test hands Parse an
 * argument array and checks either the options that come back, compared by value, or that an error
 * came out.
 */
using EightBall.Desktop.Hosting;

namespace EightBall.Desktop.Tests.Hosting;

public class HostOptionsTests
{
    [Fact]
    public void Screenshot_frames_and_scene_are_read()
    {
        var options = HostOptions.Parse(["--screenshot", "/tmp/a.png", "--frames", "3", "--scene", "smoke", "--size", "1000x700"], out var error);
        Assert.Null(error);
        Assert.Equal(new HostOptions("/tmp/a.png", 3, "smoke", 1000, 700), options);
    }

    [Fact]
    public void No_options_open_the_game_without_a_screenshot() =>
        Assert.Equal(new HostOptions(null, HostOptions.DefaultFrames, null), HostOptions.Parse([], out _));

    /// <summary>
    /// Rejected input is reported through the out parameter: a frame count of zero or not a number,
    /// an option missing its value, an unknown option, a size without both numbers, too small or
    /// negative.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--screenshot")]
    [InlineData("--scene")]
    [InlineData("--fullscreen")]
    [InlineData("--size", "1000")]
    [InlineData("--size", "10x10")]
    [InlineData("--size", "-800x600")]
    public void Bad_options_are_reported(params string[] args)
    {
        HostOptions.Parse(args, out var error);
        Assert.NotNull(error);
    }
}
