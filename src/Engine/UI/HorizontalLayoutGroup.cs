namespace EightBall.Engine.UI;

/// <summary>Children side by side, left to right in hierarchy order.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool IsVertical => false;
}
