using EightBall.Engine.Rendering;

namespace EightBall.Game.Table;

/// <summary>
/// Plain faces for the fifteen object balls, made from the ball colours: a solid is its colour all
/// over, a stripe is white with a band of its colour round the middle. Each has a white spot at
/// the front, where the number sits.
/// </summary>
public static class BallFaces
{
    public const int Width = 64;
    public const int Height = 32;

    private static readonly Color[] Colours =
    [
        Color.FromHex("#F4C20D"), Color.FromHex("#1A4FC4"), Color.FromHex("#D0201B"), Color.FromHex("#5B2A86"),
        Color.FromHex("#F07A1A"), Color.FromHex("#1E8A3C"), Color.FromHex("#7A1E1E"), Color.FromHex("#111111"),
    ];

    public static Color ColourOf(int n) => Colours[n <= 8 ? n - 1 : n - 9];

    /// <summary>Faces of balls 1 to 15, ball n at index n-1.</summary>
    public static Texture[] Make()
    {
        var faces = new Texture[RackRule.ObjectBalls];
        for (var n = 1; n <= RackRule.ObjectBalls; n++) faces[n - 1] = Face(n);
        return faces;
    }

    private static Texture Face(int n)
    {
        var colour = ColourOf(n);
        var stripe = BallTags.IsStripe(n);
        var face = new Texture(Width, Height, null, BallTags.ForNumber(n));
        for (var y = 0; y < Height; y++)
        {
            var inBand = y >= Height / 4 && y < Height * 3 / 4;
            for (var x = 0; x < Width; x++)
            {
                var dx = (x - Width / 4) / (float)Width * 4f;
                var dy = (y - Height / 2) / (float)Height * 4f;
                var spot = dx * dx + dy * dy < 0.35f;
                face.SetPixel(x, y, spot ? Color.White : stripe && !inBand ? Color.White : colour);
            }
        }
        face.Apply();
        return face;
    }
}
