using EightBall.Engine.Rendering;

namespace EightBall.Engine.UI;

/// <summary>
/// A sprite stretched over the element's rectangle, tinted by its colour; with no sprite the host
/// fills the rectangle with the colour. A filled image shows only <see cref="FillAmount"/> of itself:
/// the radial sweep starts at <see cref="FillOrigin"/> and turns clockwise unless told otherwise.
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Top;
    public bool FillClockwise { get; set; } = true;

    /// <summary>Keeps the sprite's proportions inside the rectangle, centred.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The share shown, 0..1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The fraction actually shown: the fill amount when filled, else all of it.</summary>
    public float ShownFraction => Type == ImageType.Filled ? fillAmount : 1f;
}
