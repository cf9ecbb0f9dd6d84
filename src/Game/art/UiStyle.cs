using EightBall.Engine.Rendering;

namespace EightBall.Game.Art;

/// <summary>
/// The one visual style of the screens: colours, type sizes on the 1920 x 1080 canvas, corner radii and
/// the sizes of controls. Every screen takes its look from here, so a new one matches the others.
/// </summary>
public static class UiStyle
{
    // colours
    public static readonly Color Backdrop = Color.FromBytes(14, 22, 38);
    public static readonly Color BackdropGlow = Color.FromBytes(28, 52, 84);
    public static readonly Color Panel = Color.FromBytes(24, 36, 58);
    public static readonly Color PanelEdge = Color.FromBytes(70, 96, 140);
    public static readonly Color Scrim = new(0, 0, 0, 0.6f);
    public static readonly Color Accent = Color.FromBytes(246, 190, 58);
    public static readonly Color Primary = Color.FromBytes(46, 170, 92);
    public static readonly Color Secondary = Color.FromBytes(58, 82, 122);
    public static readonly Color Danger = Color.FromBytes(206, 62, 62);
    public static readonly Color Text = Color.FromBytes(240, 244, 250);
    public static readonly Color TextMuted = Color.FromBytes(160, 176, 200);
    public static readonly Color TextOnAccent = Color.FromBytes(30, 24, 10);
    public static readonly Color Error = Color.FromBytes(255, 116, 108);
    public static readonly Color Field = Color.FromBytes(12, 20, 34);
    public static readonly Color FieldEdge = Color.FromBytes(90, 116, 160);

    // type sizes (canvas pixels)
    public const float TitleSize = 72f;
    public const float HeadingSize = 48f;
    public const float BodySize = 34f;
    public const float SmallSize = 28f;
    public const float ButtonTextSize = 36f;

    // shapes
    public const int PanelRadius = 32;
    public const int ButtonRadius = 24;
    public const int FieldRadius = 14;
    public const int EdgeWidth = 3;

    // control sizes (canvas pixels)
    public const float ButtonHeight = 88f;
    public const float FieldHeight = 84f;
    public const float Gap = 24f;
    public const float Padding = 48f;
    public const float SpinnerSize = 96f;

    /// <summary>A control's shade at rest (full light under the pointer) and while pressed.</summary>
    public const float RestShade = 0.9f;
    public const float PressShade = 0.72f;
}
