using System.Numerics;

namespace EightBall.Engine.UI;

/// <summary>
/// The fallback measurer when the host registered none: every character advances by a fixed share of
/// the font size. Good enough to place a caret headless; the host's real measurer replaces it.
/// </summary>
public sealed class EstimatingTextMeasurer(float advancePerEm = 0.55f, float lineHeightPerEm = 1.2f) : ITextMeasurer
{
    public static readonly EstimatingTextMeasurer Default = new();

    public Vector2 Measure(string text, float fontSize, bool bold = false) =>
        new(new System.Globalization.StringInfo(text).LengthInTextElements * fontSize * advancePerEm * (bold ? 1.05f : 1f),
            fontSize * lineHeightPerEm);

    /// <summary>The measurer registered with the runtime, or this estimate.</summary>
    public static ITextMeasurer For(GameRuntime? runtime) => runtime?.Services.Find<ITextMeasurer>() ?? Default;
}
