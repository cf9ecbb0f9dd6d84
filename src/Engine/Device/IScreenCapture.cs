using EightBall.Engine.Rendering;

namespace EightBall.Engine.Device;

/// <summary>Reads the picture as drawn so far in this frame (call it at the end of the frame).</summary>
public interface IScreenCapture
{
    /// <summary>The picture's pixels, opaque, rows from the top; null when it cannot be read.</summary>
    Texture? ReadScreen();
}
