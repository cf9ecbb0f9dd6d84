/*
 * Checks how the host picks its anti-aliasing sample count and how many threads the software
 * rasterizer gets. Choose, Attempts, IsSoftwareGl and RasterThreads.Choose are tested as plain
 * functions that get their settings as arguments. One further theory starts the real host with a
 * high sample count and looks at its output and the saved picture.
 */
using EightBall.Desktop.Hosting;
using EightBall.Desktop.TestScenes;

namespace EightBall.Desktop.Tests.Hosting;

public sealed class AntiAliasingTests
{
    /// <summary>
    /// Without a usable setting the default is 4 samples on hardware and 0 in software. Spaces
    /// around a number are ignored and 16 is still accepted; 17, -2, four and 2x are reported and
    /// replaced by the default, while an empty setting counts as unset and is not reported.
    /// </summary>
    [Theory]
    [InlineData(null, false, 4, false)]
    [InlineData(null, true, 0, false)]
    [InlineData("", true, 0, false)]
    [InlineData("4", true, 4, false)]
    [InlineData("0", false, 0, false)]
    [InlineData(" 8 ", false, 8, false)]
    [InlineData("16", true, 16, false)]
    [InlineData("17", false, 4, true)]
    [InlineData("-2", true, 0, true)]
    [InlineData("four", false, 4, true)]
    [InlineData("2x", true, 0, true)]
    public void The_setting_wins_and_a_bad_one_is_reported_with_the_default_used(string? setting, bool software, int samples, bool reported)
    {
        var (chosen, problem) = AntiAliasing.Choose(setting, software);
        Assert.Equal(samples, chosen);
        Assert.Equal(reported, problem is not null);
        // The message has to quote the setting as typed and end with the count really used: '17'
        // on hardware ends with "using 4."
        if (problem is not null) Assert.Contains($"'{setting}'", problem);
        if (problem is not null) Assert.EndsWith($"using {samples}.", problem);
    }

    /// <summary>
    /// The wish comes first, then the smaller powers of two down to 2, and last 0, so 6 gives 6, 4,
    /// 2, 0.
    /// </summary>
    [Theory]
    [InlineData(16, new[] { 16, 8, 4, 2, 0 })]
    [InlineData(8, new[] { 8, 4, 2, 0 })]
    [InlineData(6, new[] { 6, 4, 2, 0 })]
    [InlineData(2, new[] { 2, 0 })]
    [InlineData(0, new[] { 0 })]
    public void A_device_that_cannot_have_the_samples_tries_fewer_then_none(int wish, int[] attempts) =>
        Assert.Equal(attempts, AntiAliasing.Attempts(wish));

    /// <summary>
    /// Either variable can mark the rendering as software, and so does a missing render node.
    /// Naming the iris driver does not.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, false)]
    [InlineData(null, null, false, true)]
    [InlineData("1", null, true, true)]
    [InlineData(null, "llvmpipe", true, true)]
    [InlineData(null, "iris", true, false)]
    public void Software_gl_is_told_by_mesa_or_by_a_machine_without_a_gpu(string? forced, string? driver, bool renderNode, bool software)
    {
        string? Env(string name) => name switch { "LIBGL_ALWAYS_SOFTWARE" => forced, "GALLIUM_DRIVER" => driver, _ => null };
        Assert.Equal(software, AntiAliasing.IsSoftwareGl(Env, renderNode));
    }

    [Theory]
    [InlineData("16")]
    [InlineData("8")]
    public void The_window_opens_with_fewer_samples_when_the_driver_refuses_so_many_and_says_so_once(string setting)
    {
        var folder = Path.Combine(Path.GetTempPath(), "msaa-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, "shot.png");
            var host = HostProcess.Run(new Dictionary<string, string> { [AntiAliasing.Setting] = setting },
                "--scene", SmokeScene.Name, "--screenshot", path, "--frames", "2");

            Assert.True(host.ExitCode == 0 && File.Exists(path), host.Output);
            Assert.DoesNotContain("NoSuitableGraphicsDevice", host.Output);
            // This is how a .NET stack trace line begins, so an exception that was caught but
            // printed fails the test too.
            Assert.DoesNotContain("   at ", host.Output);
            Assert.Matches(@"anti-aliasing samples", host.Output);
            // Whether the count is refused depends on the driver of the machine running the test,
            // so no message is as good as one; only a repeat fails.
            var shortfalls = host.Output.Split('\n').Count(l => l.Contains($"cannot be made with {setting} anti-aliasing samples"));
            Assert.True(shortfalls <= 1, host.Output);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}

public sealed class RasterThreadsTests
{
    /// <summary>
    /// The thread count is the core count held between 1 and 4: 15 gives 4, 2 gives 2 and 0 gives
    /// 1. Null means that the player's own setting stands, even when it is 0.
    /// </summary>
    [Theory]
    [InlineData(null, 15, 4)]
    [InlineData("", 15, 4)]
    [InlineData(null, 2, 2)]
    [InlineData(null, 0, 1)]
    [InlineData("8", 15, null)]
    [InlineData("0", 15, null)]
    public void The_software_rasterizer_gets_four_threads_unless_the_player_chose(string? setting, int cores, int? chosen) =>
        Assert.Equal(chosen, RasterThreads.Choose(setting, cores));
}
