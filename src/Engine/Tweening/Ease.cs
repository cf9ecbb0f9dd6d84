namespace EightBall.Engine.Tweening;

/// <summary>The easing curves a tween can follow; the standard curves of these names.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InOutQuart,
    InOutSine,
    InBack,
    OutBack,
    OutElastic,
}
