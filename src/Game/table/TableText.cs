using EightBall.Engine.Scenes;

namespace EightBall.Game.Table;

/// <summary>A text label of the table scene (prize, result line); the HUD's drawing reads <see cref="Text"/>.</summary>
public sealed class TableText : Component
{
    public string Text { get; set; } = "";
}
