/*
 * Checks the step from a screen capture to a PNG file through SaveAsPng, once with a fake device
 * that supplies a picture and once with a capture that returns none. Failure is reported by a
 * false result and a logged error, not by an exception.
 */
using EightBall.Engine.Device;
using EightBall.Engine.Device.Fakes;
using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using StbImageSharp;

namespace EightBall.Engine.Tests.Device;

public class ScreenCapturesTests
{
    private sealed class BlindCapture : IScreenCapture
    {
        public Texture? ReadScreen() => null;
    }

    [Fact]
    public void The_picture_is_written_as_an_rgb_png()
    {
        // The alpha of 128 must be dropped without being blended in, so the colour comes back as
        // 10, 200, 30.
        var device = new FakeDevice { Picture = Texture.FromColor(Color.FromBytes(10, 200, 30, 128), 8, 6) };
        var path = Path.Combine(device.TemporaryCachePath, "sharedImage.png");
        try
        {
            Assert.True(device.SaveAsPng(path));
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.Default);
            Assert.Equal(ColorComponents.RedGreenBlue, image.SourceComp);
            Assert.Equal([10, 200, 30], image.Data[..3]);
        }
        finally { Directory.Delete(device.TemporaryCachePath, recursive: true); }
    }

    [Fact]
    public void A_picture_that_cannot_be_read_is_logged_and_writes_nothing()
    {
        using var log = new LogCapture();
        // A fresh random name ensures that a file found at this path could only come from the call
        // below.
        var path = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".png");

        Assert.False(new BlindCapture().SaveAsPng(path));
        Assert.False(File.Exists(path));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("Screen capture failed", StringComparison.Ordinal));
    }
}
