/*
 * Recomputes each pixel of a rounded panel from its signed distance to the outline and compares
 * the bytes with what UiArt.RoundedRect drew. The formula is written out again here, so an
 * intended change to the panel's look has to be made in both places.
 */
using EightBall.Engine.Rendering;
using EightBall.Game.Art;

namespace EightBall.Game.Tests.Menus;

/// <summary>The rounded panels' pictures: the copied inner spans give the same bytes as the outline's formula everywhere.</summary>
public sealed class RoundedRectArtTests
{
    /// <summary>
    /// The cases include a full circle (64x64, radius 32), square corners (radius 0) and an edge
    /// wider than the corner radius (6 against 3).
    /// </summary>
    [Theory]
    [InlineData(300, 120, 32, 3, 0.12f)]
    [InlineData(97, 61, 14, 2, 0.06f)]
    [InlineData(64, 64, 32, 4, 0.2f)]
    [InlineData(40, 30, 0, 2, 0.1f)]
    [InlineData(50, 20, 3, 6, 0.18f)]
    public void Every_pixel_is_the_one_the_outline_formula_gives(int w, int h, int radius, int edgeWidth, float topLight)
    {
        var fill = Color.FromBytes(23, 36, 58, 247);
        var edge = Color.FromBytes(70, 90, 130);
        var texture = UiArt.RoundedRect(w, h, radius, fill, edge, edgeWidth, topLight).Texture;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var qx = MathF.Abs(x + 0.5f - w / 2f) - (w / 2f - radius);
                var qy = MathF.Abs(y + 0.5f - h / 2f) - (h / 2f - radius);
                var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
                // Distance to the outline, negative inside. At x 0, y 60 of the 300x120 case qx is
                // 31.5 and qy is -27.5, so d is 31.5 - 32 = -0.5: cover is 1 and the blend below
                // clamps to 1, pure edge colour.
                var d = outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                var cover = Math.Clamp(0.5f - d, 0, 1);
                Color expected;
                if (cover <= 0) expected = Color.Clear;
                else
                {
                    // The brightness factor falls from 1 + topLight in the top row through 1 at
                    // half height to just above 1 - topLight in the last row.
                    var body = UiArt.Shade(fill, 1 + topLight * (1 - 2f * y / h));
                    var c = Color.Lerp(body, edge, Math.Clamp(d + edgeWidth + 0.5f, 0, 1));
                    expected = c.WithAlpha(c.A * cover);
                }
                Assert.True(expected.ToBytes() == texture.GetPixel(x, y).ToBytes(), $"pixel ({x}, {y}) of {w}x{h} r{radius} e{edgeWidth}");
            }
    }
}
