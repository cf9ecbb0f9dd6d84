/*
 * Compares one screenshot of the check scene with the colours and places the scene's constants
 * give. The Screenshot fixture runs the host once, and the tests share its result and only read
 * it. PixelOf and PixelOfCanvas turn scene positions into pixels, At reads one, and AssertColour
 * and CountNear compare it with an expected colour. Positions scale with the image's size, except
 * the fixed background points.
 */
using System.Numerics;
using EightBall.Desktop.TestScenes;
using EightBall.Engine.Rendering;
using EightBall.Engine.UI;
using StbImageSharp;

namespace EightBall.Desktop.Tests.Hosting;

/// <summary>
/// Opens the real window on the check scene, lets it draw a few frames, and reads the saved
/// picture back: each thing must show in its own colour where the scene put it.
/// </summary>
public sealed class WindowSmokeTests : IClassFixture<WindowSmokeTests.Screenshot>
{
    /// <summary>
    /// Largest difference allowed in each colour channel, inclusive, on the 0 to 255 scale.
    /// </summary>
    private const int Tolerance = 24;
    private readonly Screenshot shot;

    public WindowSmokeTests(Screenshot shot) => this.shot = shot;

    public sealed class Screenshot : IDisposable
    {
        public Screenshot()
        {
            Folder = Path.Combine(Path.GetTempPath(), "smoke-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Folder);
            var path = Path.Combine(Folder, "smoke.png");
            // A failed run does not throw here. Image stays null without a file, and the host's
            // output is kept so that the tests can show it in their failure message.
            Host = HostProcess.Run("--scene", SmokeScene.Name, "--screenshot", path, "--frames", "5");
            if (File.Exists(path)) Image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        }

        public string Folder { get; }
        public HostProcess.Result Host { get; }
        public ImageResult? Image { get; }

        public void Dispose() => Directory.Delete(Folder, recursive: true);
    }

    private ImageResult Image => shot.Image ?? throw new Xunit.Sdk.XunitException($"No screenshot; host said:\n{shot.Host.Output}");

    /// <summary>Pixel of a world point for the scene's camera (at the origin, half height 5, 16:9).</summary>
    private (int X, int Y) PixelOf(Vector3 world, float dx = 0f, float dy = 0f)
    {
        // At 1280x720 one world unit is 72 pixels in both directions, and the origin lands on
        // (640, 360). The vertical term is subtracted because world y goes up while image rows go
        // down.
        const float halfH = 5f, halfW = 5f * 16f / 9f;
        var x = ((world.X + dx) / halfW * 0.5f + 0.5f) * Image.Width;
        var y = (0.5f - (world.Y + dy) / halfH * 0.5f) * Image.Height;
        return ((int)x, (int)y);
    }

    /// <summary>Pixel of a reference-canvas point (1920 x 1080, y up).</summary>
    private (int X, int Y) PixelOfCanvas(float x, float y) =>
        ((int)(x / 1920f * Image.Width), (int)((1080f - y) / 1080f * Image.Height));

    private int CountNear(Color colour, Rect canvasRect)
    {
        var (r, g, b, _) = colour.ToBytes();
        // The rectangle's bottom edge gives the larger row, so Y yields y1 and YMax yields y0. The
        // end row and column are left out, and the rectangle must lie inside the image because At
        // does not check its bounds.
        var (x0, y1) = PixelOfCanvas(canvasRect.X, canvasRect.Y);
        var (x1, y0) = PixelOfCanvas(canvasRect.XMax, canvasRect.YMax);
        var count = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var p = At((x, y));
                if (Math.Abs(p.R - r) <= Tolerance && Math.Abs(p.G - g) <= Tolerance && Math.Abs(p.B - b) <= Tolerance) count++;
            }
        return count;
    }

    private (int R, int G, int B) At((int X, int Y) p)
    {
        // The image was loaded as RGB, three bytes a pixel, row by row from the top: (10, 10) in a
        // 1280-wide image starts at byte 38430.
        var i = (p.Y * Image.Width + p.X) * 3;
        return (Image.Data[i], Image.Data[i + 1], Image.Data[i + 2]);
    }

    private void AssertColour(Color expected, (int X, int Y) p, string what)
    {
        var (r, g, b, _) = expected.ToBytes();
        var got = At(p);
        Assert.True(Math.Abs(got.R - r) <= Tolerance && Math.Abs(got.G - g) <= Tolerance && Math.Abs(got.B - b) <= Tolerance,
            $"{what} at {p}: expected ({r}, {g}, {b}), got {got}");
    }

    [Fact]
    public void The_host_saves_the_picture_and_exits_cleanly()
    {
        Assert.True(shot.Host.ExitCode == 0, shot.Host.Output);
        Assert.Equal((1280, 720), (Image.Width, Image.Height));
    }

    [Fact]
    public void The_background_is_the_cameras_colour()
    {
        AssertColour(SmokeScene.Background, (10, 10), "background");
        AssertColour(SmokeScene.Background, (640, 700), "background");
    }

    [Fact]
    public void The_sprite_shows_its_tint()
    {
        AssertColour(SmokeScene.SpriteColor, PixelOf(SmokeScene.SpritePosition), "sprite centre");
        // The sprite's edge is half its size from the centre, so 0.6 of the size lands just
        // outside it.
        AssertColour(SmokeScene.Background, PixelOf(SmokeScene.SpritePosition, dx: SmokeScene.SpriteSize * 0.6f), "beside the sprite");
    }

    [Fact]
    public void The_line_is_drawn_with_its_width()
    {
        var middle = (SmokeScene.LineStart + SmokeScene.LineEnd) / 2f;
        AssertColour(SmokeScene.LineColor, PixelOf(middle), "line");
        // For a level line the edge is 0.5 of the width from the middle: 0.35 is still inside it
        // and 0.8 is beyond it.
        AssertColour(SmokeScene.LineColor, PixelOf(middle, dy: SmokeScene.LineWidth * 0.35f), "line, inside its width");
        AssertColour(SmokeScene.Background, PixelOf(middle, dy: SmokeScene.LineWidth * 0.8f), "above the line");
    }

    [Fact]
    public void The_sphere_is_textured_and_lit_from_the_upper_left()
    {
        var d = SmokeScene.SphereDiameter;
        // Both points are about 0.39 diameters from the centre, inside the 0.5 radius, so their
        // difference in brightness comes from the side they are on rather than from their distance
        // to the rim.
        var lit = At(PixelOf(SmokeScene.SpherePosition, dx: -0.2f * d, dy: 0.33f * d));
        var shaded = At(PixelOf(SmokeScene.SpherePosition, dx: 0.25f * d, dy: -0.3f * d));

        // Lighting changes the brightness, so the hue is judged by proportion: red must be more
        // than twice green and more than twice blue.
        foreach (var (r, g, b) in new[] { lit, shaded }) Assert.True(r > 90 && r > 2 * g && r > 2 * b, $"not the ball's red: {(r, g, b)}");
        Assert.True(lit.R > shaded.R + 40, $"lit side {lit} should be brighter than the shaded side {shaded}");
        AssertColour(SmokeScene.Background, PixelOf(SmokeScene.SpherePosition, dx: 0.6f * d), "beside the sphere");
    }

    [Fact]
    public void The_text_is_drawn_in_its_colour_inside_its_rectangle_only()
    {
        var inside = CountNear(SmokeScene.TextColor, SmokeScene.TextRect);
        var r = SmokeScene.TextRect;
        // A rectangle of the same size directly underneath, since canvas y goes up; text spilling
        // out downwards would be counted here.
        var below = CountNear(SmokeScene.TextColor, new Rect(r.X, r.Y - r.Height, r.Width, r.Height));
        Assert.True(inside > 1500, $"only {inside} text pixels");
        Assert.Equal(0, below);
    }

    [Fact]
    public void The_button_shows_its_face_and_its_label()
    {
        var b = SmokeScene.ButtonRect;
        AssertColour(SmokeScene.ButtonColor, PixelOfCanvas(b.X + 20, b.Center.Y), "button face");
        // Only the middle half of the button in each direction is searched for label pixels.
        var label = CountNear(SmokeScene.LabelColor, new Rect(b.X + b.Width / 4, b.Y + b.Height / 4, b.Width / 2, b.Height / 2));
        Assert.True(label > 200, $"only {label} label pixels");
        AssertColour(SmokeScene.Background, PixelOfCanvas(b.XMax + 20, b.Center.Y), "beside the button");
    }

    [Fact]
    public void A_radial_fill_shows_three_quarters_clockwise_from_the_top()
    {
        var d = SmokeScene.DialRect;
        // Clockwise from the top the quarters are upper right, lower right, lower left and upper
        // left. The offsets 0.75 and 0.25 hit the middle of a quarter, and the upper left one must
        // stay empty.
        AssertColour(SmokeScene.DialColor, PixelOfCanvas(d.X + d.Width * 0.75f, d.Y + d.Height * 0.75f), "dial, first quarter");
        AssertColour(SmokeScene.DialColor, PixelOfCanvas(d.X + d.Width * 0.25f, d.Y + d.Height * 0.25f), "dial, third quarter");
        AssertColour(SmokeScene.Background, PixelOfCanvas(d.X + d.Width * 0.25f, d.Y + d.Height * 0.75f), "dial, last quarter (empty)");
    }

    [Fact]
    public void A_mask_clips_what_lies_below_it_to_its_rectangle()
    {
        var m = SmokeScene.MaskRect;
        // Points 5 canvas units in from two opposite corners, about 3 pixels at 1280 wide, show
        // that the masked colour reaches close to the mask's edges.
        AssertColour(SmokeScene.MaskedColor, PixelOfCanvas(m.X + 5, m.Y + 5), "inside the mask");
        AssertColour(SmokeScene.MaskedColor, PixelOfCanvas(m.XMax - 5, m.YMax - 5), "inside the mask");
        AssertColour(SmokeScene.Background, PixelOfCanvas(m.X - 30, m.Center.Y), "left of the mask");
        AssertColour(SmokeScene.Background, PixelOfCanvas(m.Center.X, m.Y - 30), "below the mask");
    }
}
