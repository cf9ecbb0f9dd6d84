/*
 * Checks PngEncoder by decoding its output with StbImageSharp, a separate library, so that a
 * mistake in the encoder cannot cancel itself out. One test compares pixels with and without
 * alpha, the other saves to disk twice.
 */
using EightBall.Engine.Device;
using EightBall.Engine.Rendering;
using StbImageSharp;

namespace EightBall.Engine.Tests.Device;

public class PngEncoderTests
{
    private static Texture Gradient(int w, int h)
    {
        var t = new Texture(w, h);
        // Red, green and alpha vary across the picture, so swapped axes or channels would show.
        // Both sides must exceed 1, as w - 1 and h - 1 are divisors.
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                t.SetPixel(x, y, Color.FromBytes((byte)(x * 255 / (w - 1)), (byte)(y * 255 / (h - 1)), 77, (byte)(x * 7 % 256)));
        return t;
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 4)]
    public void An_encoded_picture_decodes_to_the_same_pixels(bool withAlpha, int channels)
    {
        var texture = Gradient(37, 19);
        // Default keeps the file's own channel count, which SourceComp then reports.
        var image = ImageResult.FromMemory(PngEncoder.Encode(texture, withAlpha), ColorComponents.Default);

        Assert.Equal((37, 19), (image.Width, image.Height));
        Assert.Equal(channels, (int)image.SourceComp);
        // The texture has four bytes a pixel, the decoded data three or four. Without alpha, pixel
        // (1, 1) starts at byte 152 in one and 114 in the other.
        for (var y = 0; y < 19; y++)
            for (var x = 0; x < 37; x++)
                for (var c = 0; c < channels; c++)
                    Assert.Equal(texture.Pixels[(y * 37 + x) * 4 + c], image.Data[(y * 37 + x) * channels + c]);
    }

    [Fact]
    public void Saving_twice_overwrites_the_file_and_leaves_no_temporary_file()
    {
        var folder = Path.Combine(Path.GetTempPath(), "png-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(folder, "sub", "sharedImage.png");
            PngEncoder.Save(Texture.FromColor(Color.Red, 4, 4), path);
            // The second picture differs in size and colour, so the decoded file proves which one
            // was kept.
            PngEncoder.Save(Texture.FromColor(Color.Blue, 2, 3), path);

            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
            Assert.Equal((2, 3), (image.Width, image.Height));
            Assert.Equal([0, 0, 255], image.Data[..3]);
            Assert.Equal(["sharedImage.png"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
