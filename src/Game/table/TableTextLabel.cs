using EightBall.Engine.Scenes;
using EightBall.Engine.UI;

namespace EightBall.Game.Table;

/// <summary>Shows a table text label (prize, result line) in the UI text on the same object.</summary>
public sealed class TableTextLabel : Component
{
    public TableText? source;

    /// <summary>A plate behind the text, shown only while there is text on it.</summary>
    public Component? backing;

    // the last text taken from the source: a change of the source shows, and until then whatever
    // else writes the label (the prize at the table's start) stays
    private string copied = "";

    protected override void LateUpdate()
    {
        if (source is null || GetComponent<Text>() is not { } text) return;
        if (copied != source.Text)
        {
            copied = source.Text;
            text.Content = copied;
        }
        if (backing is not null && backing.Enabled != text.Content.Length > 0) backing.Enabled = text.Content.Length > 0;
    }
}
