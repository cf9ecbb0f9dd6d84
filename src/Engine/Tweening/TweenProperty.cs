/*
 * Tells a tween what it drives; each TweenSystem factory method passes one member.
 */
namespace EightBall.Engine.Tweening;

/// <summary>What a tween changes.</summary>
internal enum TweenProperty
{
    Position,
    LocalPosition,
    AnchoredPosition,
    LocalScale,
    Rotation,
    LocalRotation,
    RotateAround,
    TintAlpha,
    FadeAlpha,
    TintColor,
    Value,
}
