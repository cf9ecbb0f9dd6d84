using EightBall.Engine.Scenes;
using EightBall.Engine.UI;

namespace EightBall.Game.Table;

/// <summary>Shows a table text label (prize, result line) in the UI text on the same object.</summary>
public sealed class TableTextLabel : Component
{
    public TableText? source;

    /// <summary>A plate behind the text, shown only while there is text on it.</summary>
    public Component? backing;

    protected override void LateUpdate()
    {
        if (source is null || GetComponent<Text>() is not { } text) return;
        if (text.Content != source.Text) text.Content = source.Text;
        if (backing is not null && backing.Enabled != source.Text.Length > 0) backing.Enabled = source.Text.Length > 0;
    }
}
