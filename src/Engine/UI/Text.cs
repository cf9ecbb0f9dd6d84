using System.Numerics;

namespace EightBall.Engine.UI;

/// <summary>
/// A text label. The content is plain text and is drawn exactly as it stands: names, chat lines and
/// server messages may hold angle brackets or any other character, and none of it is read as markup.
/// Styling comes only from the properties (size, colour, alignment, wrap, bold).
/// </summary>
public sealed class Text : Graphic
{
    private string content = "";

    public string Content
    {
        get => content;
        set => content = value ?? "";
    }

    public float FontSize { get; set; } = 32f;
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>Wraps onto more lines at the rectangle's width; off, the line runs past the edge.</summary>
    public bool Wrap { get; set; } = true;

    public bool Bold { get; set; }

    /// <summary>The size of the content on one line, measured with the runtime's measurer.</summary>
    public Vector2 PreferredSize => EstimatingTextMeasurer.For(GameObject.Runtime).Measure(content, FontSize, Bold);

    public override string ToString() => $"Text '{content}' on '{GameObject?.Name}'";
}
