using System.Numerics;

namespace EightBall.Desktop.Hosting;

/// <summary>
/// The 16:9 picture inside a window of any shape: centred, as large as fits, with black bands
/// above and below or left and right. Maps window pixels to the 1920 x 1080 reference canvas.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    public const float Aspect = 16f / 9f;
    public const float CanvasWidth = 1920f;
    public const float CanvasHeight = 1080f;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        if ((float)windowWidth / windowHeight > Aspect)
        {
            var w = Math.Max(1, (int)MathF.Round(windowHeight * Aspect));
            return new Letterbox((windowWidth - w) / 2, 0, w, windowHeight);
        }
        var h = Math.Max(1, (int)MathF.Round(windowWidth / Aspect));
        return new Letterbox(0, (windowHeight - h) / 2, windowWidth, h);
    }

    /// <summary>Canvas point (origin bottom left, y up) of a window pixel (origin top left, y down).</summary>
    public Vector2 WindowToCanvas(float windowX, float windowY) => new(
        (windowX - X) / Width * CanvasWidth,
        (1f - (windowY - Y) / Height) * CanvasHeight);

    /// <summary>Window pixel (origin top left) of a canvas point (origin bottom left).</summary>
    public Vector2 CanvasToWindow(Vector2 canvas) => new(
        X + canvas.X / CanvasWidth * Width,
        Y + (1f - canvas.Y / CanvasHeight) * Height);

    /// <summary>Pixels of the window per canvas unit.</summary>
    public float Scale => Width / CanvasWidth;

    public bool Contains(float windowX, float windowY) =>
        windowX >= X && windowX < X + Width && windowY >= Y && windowY < Y + Height;
}
