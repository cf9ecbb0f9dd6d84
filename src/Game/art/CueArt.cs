using System.Numerics;
using EightBall.Engine.Rendering;

namespace EightBall.Game.Art;

/// <summary>
/// The cue sticks, drawn by code, one per cue index: a white tip and ferrule, a maple shaft and a
/// butt whose wood, wrap and inlays change with the index. The sprite's pivot lies a little before
/// the tip, so a stick placed at the cue ball and turned with the aim lies behind the ball.
/// </summary>
public static class CueArt
{
    public const int CueCount = 12;
    public const float Length = 6.6f;
    public const float Gap = Table.TableTuning.BallRadius + 0.04f;
    public const float PixelsPerUnit = 110f;
    private const int Height = 22;

    private static readonly (Color Butt, Color Wrap, Color Inlay)[] Styles =
    [
        (Color.FromBytes(92, 52, 26), Color.FromBytes(30, 30, 30), Color.FromBytes(220, 200, 150)),
        (Color.FromBytes(40, 40, 44), Color.FromBytes(150, 20, 20), Color.FromBytes(230, 230, 230)),
        (Color.FromBytes(120, 30, 30), Color.FromBytes(20, 20, 20), Color.FromBytes(240, 200, 60)),
        (Color.FromBytes(20, 60, 120), Color.FromBytes(230, 230, 235), Color.FromBytes(200, 220, 255)),
        (Color.FromBytes(30, 90, 50), Color.FromBytes(25, 25, 25), Color.FromBytes(230, 210, 120)),
        (Color.FromBytes(70, 30, 90), Color.FromBytes(220, 180, 60), Color.FromBytes(255, 240, 200)),
        (Color.FromBytes(150, 90, 30), Color.FromBytes(60, 30, 10), Color.FromBytes(250, 230, 180)),
        (Color.FromBytes(15, 15, 15), Color.FromBytes(200, 160, 40), Color.FromBytes(240, 200, 80)),
        (Color.FromBytes(160, 160, 170), Color.FromBytes(40, 40, 60), Color.FromBytes(90, 200, 250)),
        (Color.FromBytes(110, 20, 60), Color.FromBytes(240, 240, 240), Color.FromBytes(255, 120, 170)),
        (Color.FromBytes(60, 40, 20), Color.FromBytes(20, 90, 60), Color.FromBytes(120, 240, 160)),
        (Color.FromBytes(25, 25, 30), Color.FromBytes(200, 30, 30), Color.FromBytes(250, 210, 60)),
    ];

    private static readonly Color Maple = Color.FromBytes(232, 206, 160);
    private static readonly Color Ferrule = Color.FromBytes(245, 245, 240);
    private static readonly Color Tip = Color.FromBytes(60, 110, 190);

    /// <summary>The cue pictures, element i for cue index i.</summary>
    public static Sprite[] CreateAll()
    {
        var cues = new Sprite[CueCount];
        for (var i = 0; i < CueCount; i++) cues[i] = Create(i);
        return cues;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Sprite, Sprite> Uprights = [];

    /// <summary>A cue picture stood on its butt, the tip up: the power bar's picture of the equipped cue.</summary>
    public static Sprite Upright(Sprite cue) => Uprights.GetValue(cue, source =>
    {
        var (rect, from) = (source.Rect, source.Texture);
        var texture = new Texture(rect.Height, rect.Width, null, from.Name + "Upright");
        for (var x = 0; x < rect.Width; x++)
            for (var y = 0; y < rect.Height; y++)
                texture.SetPixel(y, x, from.GetPixel(rect.X + x, rect.Y + y));
        texture.Apply();
        return new Sprite(texture, texture.Name);
    });

    public static Sprite Create(int index)
    {
        var style = Styles[((index % Styles.Length) + Styles.Length) % Styles.Length];
        var w = (int)MathF.Round(Length * PixelsPerUnit);
        var texture = new Texture(w, Height, null, $"Cue{index}");
        for (var x = 0; x < w; x++)
        {
            var u = (float)x / (w - 1);
            var half = (0.32f + 0.68f * u) * (Height / 2f - 1f);
            var colour = ColourAlong(u, style, index);
            for (var y = 0; y < Height; y++)
            {
                var v = (y + 0.5f - Height / 2f) / half;
                var cover = Math.Clamp((1f - MathF.Abs(v)) * half + 0.5f, 0f, 1f);
                // round shading across the stick, lit from above
                var shade = 0.62f + 0.45f * MathF.Sqrt(MathF.Max(0f, 1f - v * v)) - 0.12f * v;
                var shine = MathF.Max(0f, 1f - MathF.Abs(v + 0.35f) * 5f) * 0.25f;
                texture.SetPixel(x, y, new Color(Clamp(colour.R * shade + shine), Clamp(colour.G * shade + shine), Clamp(colour.B * shade + shine), cover));
            }
        }
        texture.Apply();
        return new Sprite(texture, new RectInt(0, 0, w, Height), new Vector2(-Gap / Length, 0.5f), PixelsPerUnit, texture.Name);
    }

    private static Color ColourAlong(float u, (Color Butt, Color Wrap, Color Inlay) style, int index)
    {
        if (u < 0.006f) return Tip;
        if (u < 0.022f) return Ferrule;
        if (u < 0.58f) return Maple;
        if (u < 0.6f) return style.Inlay;
        if (u > 0.7f && u < 0.86f) return (int)(u * 400f) % 9 == 0 ? Color.Lerp(style.Wrap, Color.Black, 0.4f) : style.Wrap;
        if (u > 0.985f) return Color.FromBytes(20, 20, 20);
        // points of the inlay running into the butt
        var t = (u - 0.6f) / 0.1f;
        if (t is > 0f and < 1f && index % 2 == 0 && MathF.Abs(MathF.Sin(t * MathF.PI * 3f)) < 0.25f * (1f - t)) return style.Inlay;
        return style.Butt;
    }

    private static float Clamp(float v) => Math.Clamp(v, 0f, 1f);
}
