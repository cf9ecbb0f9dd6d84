using EightBall.Engine.Logging;

namespace EightBall.Engine.Device;

/// <summary>Saves what a screen capture reads as a PNG file.</summary>
public static class ScreenCaptures
{
    /// <summary>Writes the picture as an RGB PNG; false (and a logged error) when it could not.</summary>
    public static bool SaveAsPng(this IScreenCapture capture, string path)
    {
        var picture = capture.ReadScreen();
        if (picture is null)
        {
            Log.Error($"Screen capture failed: the picture could not be read for '{path}'.");
            return false;
        }
        try
        {
            PngEncoder.Save(picture, path, withAlpha: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screen capture failed: '{path}' could not be written: {e.Message}");
            return false;
        }
    }
}
