namespace EightBall.Engine.UI;

/// <summary>Children stacked top to bottom in hierarchy order.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsVertical => true;
}
