using System.Numerics;
using EightBall.Engine.UI;

namespace EightBall.Desktop.Fonts;

/// <summary>Measures text with the font the host draws it in, in canvas units; an estimate when there is no font.</summary>
public sealed class FontTextMeasurer(FontLibrary fonts) : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize, bool bold = false)
    {
        var font = fonts.Get(fontSize, bold);
        if (font is null) return EstimatingTextMeasurer.Default.Measure(text, fontSize, bold);
        var width = 0f;
        var lines = text.Split('\n');
        foreach (var line in lines) width = MathF.Max(width, font.MeasureString(line).X);
        return new Vector2(width, font.LineHeight * lines.Length);
    }
}
