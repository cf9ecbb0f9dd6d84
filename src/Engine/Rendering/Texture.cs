using StbImageSharp;

namespace EightBall.Engine.Rendering;

/// <summary>
/// An image held as RGBA bytes, rows from the top. The host uploads it to the graphics device and
/// uploads it again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[]? rgba = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a size.");
        if (rgba is not null && rgba.Length != width * height * 4)
            throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        Name = name;
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA, 4 bytes a pixel, row 0 at the top.</summary>
    public byte[] Pixels { get; }

    public int Version { get; private set; }

    /// <summary>Smooth (bilinear) sampling; false for pixel art.</summary>
    public bool Filtered { get; set; } = true;

    /// <summary>Call after writing <see cref="Pixels"/> so the host uploads them again.</summary>
    public void Apply() => Version++;

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public static Texture FromColor(Color c, int width = 1, int height = 1, string name = "")
    {
        var t = new Texture(width, height, null, name);
        for (var y = 0; y < height; y++) for (var x = 0; x < width; x++) t.SetPixel(x, y, c);
        return t;
    }

    /// <summary>Decodes PNG (or JPEG) bytes; null with nothing changed when the bytes are no image.</summary>
    public static Texture? FromImageBytes(byte[] bytes, string name = "")
    {
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new Texture(image.Width, image.Height, image.Data, name);
        }
        catch (Exception e)
        {
            Logging.Log.Error($"Image '{name}' could not be decoded: {e.Message}");
            return null;
        }
    }
}
