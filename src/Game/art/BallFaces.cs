using System.Numerics;
using EightBall.Engine.Rendering;

namespace EightBall.Game.Art;

/// <summary>
/// The faces of the sixteen balls, drawn by code as equirectangular textures of a unit sphere whose
/// poles lie on y and whose texture centre faces the camera: solids in their colour, stripes white
/// with a coloured band, each object ball's number in a white disc on two opposite sides, and the
/// cue ball white with a few faint marks so that its rolling shows.
/// </summary>
public static class BallFaces
{
    public const int Width = 256;
    public const int Height = 128;

    private const float DiscAngleCos = 0.87f;
    private const float DiscRadius = 0.49f;
    private const float StripeHalfHeight = 0.56f;

    private static readonly Color Ivory = new(0.97f, 0.96f, 0.92f);
    private static readonly Color Ink = new(0.08f, 0.08f, 0.08f);

    /// <summary>Colours of balls 1 to 8; stripe n takes the colour of n - 8.</summary>
    private static readonly Color[] GroupColours =
    [
        new(0.98f, 0.80f, 0.10f), // 1 yellow
        new(0.10f, 0.25f, 0.75f), // 2 blue
        new(0.85f, 0.12f, 0.12f), // 3 red
        new(0.42f, 0.15f, 0.60f), // 4 purple
        new(0.98f, 0.45f, 0.08f), // 5 orange
        new(0.08f, 0.55f, 0.25f), // 6 green
        new(0.55f, 0.12f, 0.12f), // 7 maroon
        new(0.06f, 0.06f, 0.06f), // 8 black
    ];

    public static Color ColourOf(int number) => number switch
    {
        >= 1 and <= 8 => GroupColours[number - 1],
        >= 9 and <= 15 => GroupColours[number - 9],
        _ => Ivory,
    };

    public static bool IsStripe(int number) => number is >= 9 and <= 15;

    /// <summary>The face of ball n (0 is the cue ball).</summary>
    public static Texture Create(int number)
    {
        if (number is < 0 or > 15) throw new ArgumentOutOfRangeException(nameof(number), number, "Balls are numbered 0 to 15.");
        var texture = new Texture(Width, Height, null, number == 0 ? "CueBall" : $"Ball{number}");
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                texture.SetPixel(x, y, Supersampled(number, x, y));
        texture.Apply();
        return texture;
    }

    /// <summary>The faces of balls 1 to 15; element n - 1 is ball n.</summary>
    public static Texture[] ObjectBallFaces()
    {
        var faces = new Texture[15];
        for (var n = 1; n <= 15; n++) faces[n - 1] = Create(n);
        return faces;
    }

    /// <summary>The point of the unit sphere that texture coordinates (u, v) are drawn on.</summary>
    public static Vector3 Direction(float u, float v)
    {
        var theta = v * MathF.PI;
        var phi = u * MathF.Tau;
        return new Vector3(-MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi));
    }

    /// <summary>Colour of the ball's surface in a direction from its centre.</summary>
    public static Color SurfaceColour(int number, Vector3 d)
    {
        if (number == 0) return CueBallMark(d) ? new Color(0.80f, 0.80f, 0.82f) : Ivory;
        var text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var facing = -d.Z * -side;
            if (facing < DiscAngleCos) continue;
            // flat coordinates across the disc as seen from outside, y up
            var across = new Vector2(side < 0 ? d.X : -d.X, d.Y) / DiscRadius;
            if (across.Length() > 1f) continue;
            var cell = 1f / DigitGlyphs.Rows;
            return DigitGlyphs.TextInked(text, across.X / cell, across.Y / cell) ? Ink : Ivory;
        }
        if (IsStripe(number) && MathF.Abs(d.Y) > StripeHalfHeight) return Ivory;
        return ColourOf(number);
    }

    private static bool CueBallMark(Vector3 d)
    {
        ReadOnlySpan<Vector3> marks = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var m in marks)
            if (Vector3.Dot(d, m) > 0.995f) return true;
        return false;
    }

    private static Color Supersampled(int number, int x, int y)
    {
        float r = 0, g = 0, b = 0;
        for (var sy = 0; sy < 2; sy++)
            for (var sx = 0; sx < 2; sx++)
            {
                var c = SurfaceColour(number, Direction((x + 0.25f + sx * 0.5f) / Width, (y + 0.25f + sy * 0.5f) / Height));
                r += c.R; g += c.G; b += c.B;
            }
        return new Color(r / 4f, g / 4f, b / 4f);
    }
}
