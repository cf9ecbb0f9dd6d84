using System.Text.RegularExpressions;
using EightBall.Desktop.Hosting;

namespace EightBall.Desktop.Tests.Hosting;

/// <summary>
/// The real window drawing only the parts of its picture that changed: while the simple players
/// aim, shoot and the balls roll, and while the menu's screens open, every frame drawn in parts is
/// read back and must equal, pixel for pixel, the same frame drawn whole.
/// </summary>
public sealed class PartsDrawingTests
{
    [Theory]
    [InlineData("--autoplay", 420)]
    [InlineData("--scene Menu", 150)]
    public void Every_frame_drawn_in_parts_equals_the_whole_picture(string run, int frames)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"parts-{Guid.NewGuid():N}.png");
        var host = HostProcess.Run(new Dictionary<string, string> { [PartsCheck.Setting] = "1" },
            [.. run.Split(' '), "--screenshot", shot, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        try
        {
            Assert.True(host.ExitCode == 0, host.Output);
            Assert.DoesNotContain("differs from the whole picture", host.Output);
            var report = Regex.Match(host.Output, @"(\d+) frames drawn in parts checked against the whole picture; 0 differed");
            Assert.True(report.Success, host.Output);
            // software GL under the virtual display keeps its back buffer: most frames (a screenshot run draws each) are drawn in parts
            if (host.Output.Contains("the back buffer keeps the last frame"))
                Assert.True(int.Parse(report.Groups[1].Value) > frames / 2, report.Value);
        }
        finally
        {
            File.Delete(shot);
        }
    }
}
