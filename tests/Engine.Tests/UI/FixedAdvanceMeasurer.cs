using System.Numerics;
using EightBall.Engine.UI;

namespace EightBall.Engine.Tests.UI;

/// <summary>A font where every character is the same width, whatever the size.</summary>
internal sealed class FixedAdvanceMeasurer(float advance) : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize, bool bold = false) => new(text.Length * advance, fontSize);
}
