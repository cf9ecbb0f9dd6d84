using EightBall.Engine.Logging;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace EightBall.Desktop.Hosting;

/// <summary>
/// A developer's check of drawing in parts, on when <see cref="Setting"/> is 1: each frame drawn in
/// parts is read back, drawn again whole and compared pixel by pixel (the marker pixel aside), a
/// pixel counting as different when a channel is more than <see cref="Rounding"/> levels off (the
/// software rasterizer rounds a blend inside a scissor a level differently now and then).
/// A difference is logged with its box; the end of the run says how many frames were checked.
/// Slow, and meant for tests and for looking into a picture that is wrong.
/// </summary>
public sealed class PartsCheck
{
    public const string Setting = "EIGHTBALL_CHECK_PARTS";
    public const int Rounding = 2;

    private Color[] parts = [];
    private Color[] whole = [];
    private int checkedFrames;
    private int differing;

    public static PartsCheck? FromEnvironment() => Environment.GetEnvironmentVariable(Setting) == "1" ? new PartsCheck() : null;

    /// <summary>Reads the frame drawn in parts, draws it whole and compares; the back buffer is left holding the whole picture.</summary>
    public void Compare(GraphicsDevice device, Action drawWhole, Rectangle marker, int frame)
    {
        var width = device.PresentationParameters.BackBufferWidth;
        var height = device.PresentationParameters.BackBufferHeight;
        if (parts.Length != width * height)
        {
            parts = new Color[width * height];
            whole = new Color[width * height];
        }
        device.GetBackBufferData(parts);
        drawWhole();
        device.GetBackBufferData(whole);
        checkedFrames++;
        var (count, left, top, right, bottom) = (0, width, height, -1, -1);
        for (var i = 0; i < parts.Length; i++)
        {
            if (Near(parts[i], whole[i])) continue;
            var (x, y) = (i % width, i / width);
            if (marker.Contains(x, y)) continue;
            count++;
            (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
        }
        if (count == 0) return;
        differing++;
        Log.Warning($"Host: frame {frame} drawn in parts differs from the whole picture in {count} pixels, within ({left}, {top}) to ({right}, {bottom}).");
    }

    private static bool Near(Color a, Color b) =>
        Math.Abs(a.R - b.R) <= Rounding && Math.Abs(a.G - b.G) <= Rounding && Math.Abs(a.B - b.B) <= Rounding;

    public void Report() => Log.Info($"Host: {checkedFrames} frames drawn in parts checked against the whole picture; {differing} differed.");
}
