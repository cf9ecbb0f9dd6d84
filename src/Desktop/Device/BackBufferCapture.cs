/*
 * Copies the letterboxed part of the back buffer into a new RGBA texture, or logs the error and
 * returns null when the device refuses the read.
 */
using Texture = EightBall.Engine.Rendering.Texture;
using EightBall.Desktop.Hosting;
using EightBall.Engine.Device;
using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace EightBall.Desktop.Device;

/// <summary>Reads the game's picture (the letterboxed 16:9 area) from the back buffer, opaque.</summary>
public sealed class BackBufferCapture(GraphicsDevice device, Func<Letterbox> picture) : IScreenCapture
{
    public Texture? ReadScreen()
    {
        // Asked once per capture, so the buffer size, the rectangle read and the texture size
        // agree even if the window changes later.
        var area = picture();
        try
        {
            var data = new XnaColor[area.Width * area.Height];
            device.GetBackBufferData(new Microsoft.Xna.Framework.Rectangle(area.X, area.Y, area.Width, area.Height), data, 0, data.Length);
            var pixels = new byte[data.Length * 4];
            // Four bytes per pixel in R, G, B, A order: pixel 2 fills bytes 8 to 11. The alpha
            // left by blending is replaced by 255.
            for (var i = 0; i < data.Length; i++)
            {
                pixels[i * 4] = data[i].R;
                pixels[i * 4 + 1] = data[i].G;
                pixels[i * 4 + 2] = data[i].B;
                pixels[i * 4 + 3] = 255;
            }
            return new Texture(area.Width, area.Height, pixels, "screen");
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screen capture failed: {e.Message}");
            return null;
        }
    }
}
