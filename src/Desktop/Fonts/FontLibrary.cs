using EightBall.Engine.Logging;
using FontStashSharp;

namespace EightBall.Desktop.Fonts;

/// <summary>The regular and bold faces of the game's font, rasterised on demand at any pixel size.</summary>
public sealed class FontLibrary : IDisposable
{
    private readonly FontSystem? regular;
    private readonly FontSystem? bold;

    private FontLibrary(FontSystem? regular, FontSystem? bold)
    {
        this.regular = regular;
        this.bold = bold;
    }

    public bool HasFont => regular is not null;

    /// <summary>Loads the fonts <see cref="FontLocator"/> finds; without any, texts are not drawn and the log says why.</summary>
    public static FontLibrary Load()
    {
        var (regularPath, boldPath) = FontLocator.Locate();
        if (regularPath is null)
        {
            Log.Error($"Fonts: no font found; set {FontLocator.FontSetting} to a TrueType file or install fonts-dejavu-core. Texts are not drawn.");
            return new FontLibrary(null, null);
        }
        var regular = Open(regularPath);
        var bold = boldPath is null || boldPath == regularPath ? regular : Open(boldPath) ?? regular;
        if (regular is not null) Log.Info($"Fonts: using {regularPath}{(bold != regular ? " and " + boldPath : "")}");
        return new FontLibrary(regular, bold);
    }

    /// <summary>The face at a size in pixels (sizes below one pixel draw nothing useful and are raised).</summary>
    public SpriteFontBase? Get(float pixelSize, bool isBold)
    {
        var system = isBold ? bold : regular;
        return system?.GetFont(MathF.Max(1f, MathF.Round(pixelSize * 2f) / 2f));
    }

    public void Dispose()
    {
        regular?.Dispose();
        if (bold != regular) bold?.Dispose();
    }

    private static FontSystem? Open(string path)
    {
        try
        {
            var bytes = Engine.Storage.RegularFile.ReadAllBytes(path, FontFile.MaxBytes);
            // The rasteriser trusts the file; one that is not a whole font must never reach it.
            if (FontFile.Problem(bytes) is { } problem)
            {
                Log.Error($"Fonts: '{path}' could not be loaded: {problem}.");
                return null;
            }
            var system = new FontSystem(new FontSystemSettings { PremultiplyAlpha = false });
            system.AddFont(bytes);
            return system;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Log.Error($"Fonts: '{path}' could not be loaded: {e.Message}");
            return null;
        }
    }
}
