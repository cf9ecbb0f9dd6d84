/*
 * Checks the arithmetic that places the 16:9 picture in a window and converts points between
 * window pixels and the 1920x1080 canvas.
 */
using System.Numerics;
using EightBall.Desktop.Hosting;

namespace EightBall.Desktop.Tests.Hosting;

public class LetterboxTests
{
    /// <summary>
    /// At 1920x1200 the width decides: 1920 * 9 / 16 = 1080 rows, and the 120 left over split into
    /// bands of 60. An empty window still gives a 1x1 picture.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1200, 0, 60, 1920, 1080)]
    [InlineData(2560, 720, 640, 0, 1280, 720)]
    [InlineData(800, 800, 0, 175, 800, 450)]
    [InlineData(0, 0, 0, 0, 1, 1)]
    public void The_picture_is_the_largest_centred_16_by_9_area(int w, int h, int x, int y, int pw, int ph) =>
        Assert.Equal(new Letterbox(x, y, pw, ph), Letterbox.Fit(w, h));

    [Theory]
    [InlineData(640, 0, 0, 1080)]
    [InlineData(1920, 720, 1920, 0)]
    [InlineData(1280, 360, 960, 540)]
    public void Window_pixels_map_to_the_canvas_through_the_bands(float wx, float wy, float cx, float cy)
    {
        var box = Letterbox.Fit(2560, 720);
        var canvas = box.WindowToCanvas(wx, wy);
        Assert.Equal(cx, canvas.X, 3);
        Assert.Equal(cy, canvas.Y, 3);
        Assert.Equal(new Vector2(wx, wy), box.CanvasToWindow(canvas));
    }

    [Fact]
    public void Points_in_the_bands_are_outside_the_picture()
    {
        // The picture covers rows 60 to 1139: its first row belongs to it, while 60 + 1080 = 1140
        // is already in the lower band.
        var box = Letterbox.Fit(1920, 1200);
        Assert.False(box.Contains(100, 30));
        Assert.True(box.Contains(100, 60));
        Assert.False(box.Contains(100, 1140));
    }
}
