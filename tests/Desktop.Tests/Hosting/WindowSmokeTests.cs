using System.Numerics;
using EightBall.Desktop.TestScenes;
using EightBall.Engine.Rendering;
using StbImageSharp;

namespace EightBall.Desktop.Tests.Hosting;

/// <summary>
/// Opens the real window on the check scene, lets it draw a few frames, and reads the saved
/// picture back: each thing must show in its own colour where the scene put it.
/// </summary>
public sealed class WindowSmokeTests : IClassFixture<WindowSmokeTests.Screenshot>
{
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
        const float halfH = 5f, halfW = 5f * 16f / 9f;
        var x = ((world.X + dx) / halfW * 0.5f + 0.5f) * Image.Width;
        var y = (0.5f - (world.Y + dy) / halfH * 0.5f) * Image.Height;
        return ((int)x, (int)y);
    }

    private (int R, int G, int B) At((int X, int Y) p)
    {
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
        AssertColour(SmokeScene.Background, PixelOf(SmokeScene.SpritePosition, dx: SmokeScene.SpriteSize * 0.6f), "beside the sprite");
    }

    [Fact]
    public void The_line_is_drawn_with_its_width()
    {
        var middle = (SmokeScene.LineStart + SmokeScene.LineEnd) / 2f;
        AssertColour(SmokeScene.LineColor, PixelOf(middle), "line");
        AssertColour(SmokeScene.LineColor, PixelOf(middle, dy: SmokeScene.LineWidth * 0.35f), "line, inside its width");
        AssertColour(SmokeScene.Background, PixelOf(middle, dy: SmokeScene.LineWidth * 0.8f), "above the line");
    }

    [Fact]
    public void The_sphere_is_textured_and_lit_from_the_upper_left()
    {
        var d = SmokeScene.SphereDiameter;
        var lit = At(PixelOf(SmokeScene.SpherePosition, dx: -0.2f * d, dy: 0.33f * d));
        var shaded = At(PixelOf(SmokeScene.SpherePosition, dx: 0.25f * d, dy: -0.3f * d));

        foreach (var (r, g, b) in new[] { lit, shaded }) Assert.True(r > 90 && r > 2 * g && r > 2 * b, $"not the ball's red: {(r, g, b)}");
        Assert.True(lit.R > shaded.R + 40, $"lit side {lit} should be brighter than the shaded side {shaded}");
        AssertColour(SmokeScene.Background, PixelOf(SmokeScene.SpherePosition, dx: 0.6f * d), "beside the sphere");
    }
}
