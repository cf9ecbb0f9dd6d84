/*
 * Runs the host once in a 1000x700 window, then loads the screenshot it saved and checks its size
 * and one pixel of the sprite.
 */
using EightBall.Desktop.TestScenes;
using StbImageSharp;

namespace EightBall.Desktop.Tests.Hosting;

/// <summary>A window that is not 16:9 still shows the whole 16:9 picture, undistorted, between bands.</summary>
public sealed class WindowLetterboxTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "letterbox-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_tall_window_gets_the_full_picture_in_its_middle()
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "tall.png");
        var host = HostProcess.Run("--scene", SmokeScene.Name, "--size", "1000x700", "--screenshot", path, "--frames", "3");

        Assert.True(host.ExitCode == 0 && File.Exists(path), host.Output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        Assert.Equal(1000, image.Width);
        // The saved image is the picture without its bands: 1000 * 9 / 16 = 562.5 rows, which may
        // round either way.
        Assert.InRange(image.Height, 562, 563);

        var (r, g, b, _) = SmokeScene.SpriteColor.ToBytes();
        // Index of the red byte in the middle column, 15% of the height above the centre. With 562
        // rows that is row 281 - 84 = 197, at three bytes a pixel.
        var i = (image.Height / 2 - (int)(image.Height * 0.15f) - 0) * image.Width * 3 + image.Width / 2 * 3;
        Assert.True(Math.Abs(image.Data[i] - r) < 24 && Math.Abs(image.Data[i + 1] - g) < 24 && Math.Abs(image.Data[i + 2] - b) < 24,
            "the sprite is not where the 16:9 picture puts it");
    }
}
