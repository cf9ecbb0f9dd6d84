/*
 * Forwards tween requests to the TweenSystem of the target's runtime, so callers need not hold a
 * system themselves. The starting methods go through one of two For overloads, which throw before
 * any tween is made if no runtime can be reached. Cancel and IsTweening skip For and treat a
 * missing runtime as nothing to do. No state is kept here; TweenSystem.Of installs the system on
 * first use.
 */
using System.Numerics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;

namespace EightBall.Engine.Tweening;

/// <summary>
/// Tweens started from anywhere: each call finds the tween system of the runtime that holds the
/// target, e.g. <c>Tweens.Scale(panel, Vector3.One, 0.35f).SetEase(Ease.OutBack)</c>. The target
/// must be in a live scene.
/// </summary>
public static class Tweens
{
    public static Tween Move(GameObject target, Vector3 to, float duration) => For(target).Move(target, to, duration);

    public static Tween MoveLocal(GameObject target, Vector3 to, float duration) => For(target).MoveLocal(target, to, duration);

    public static Tween MoveAnchored(RectTransform target, Vector2 to, float duration) =>
        For((object)target).MoveAnchored(target, to, duration);

    public static Tween Scale(GameObject target, Vector3 to, float duration) => For(target).Scale(target, to, duration);

    public static Tween Rotate(GameObject target, Vector3 toEulerDegrees, float duration) =>
        For(target).Rotate(target, toEulerDegrees, duration);

    public static Tween RotateLocal(GameObject target, Vector3 toEulerDegrees, float duration) =>
        For(target).RotateLocal(target, toEulerDegrees, duration);

    public static Tween RotateAround(GameObject target, Vector3 localAxis, float degrees, float duration) =>
        For(target).RotateAround(target, localAxis, degrees, duration);

    public static Tween Alpha(ITintable target, float to, float duration) => For(target).Alpha(target, to, duration);

    public static Tween Alpha(IFadable target, float to, float duration) => For(target).Alpha(target, to, duration);

    public static Tween Color(ITintable target, Color to, float duration) => For(target).Color(target, to, duration);

    /// <summary>
    /// The owner is required here, unlike in TweenSystem.Value, because its runtime is the only way
    /// to find the system.
    /// </summary>
    public static Tween Value(GameObject owner, float from, float to, float duration, Action<float> onValue) =>
        For(owner).Value(owner, from, to, duration, onValue);

    /// <summary>Cancels every running tween of the object; an object outside a live scene has none.</summary>
    public static int Cancel(GameObject target) =>
        target.Runtime is { } runtime ? TweenSystem.Of(runtime).Cancel(target) : 0;

    /// <summary>
    /// False when the object has no runtime; otherwise asks the system, which counts only
    /// unfinished tweens owned by exactly this object, not its children.
    /// </summary>
    public static bool IsTweening(GameObject target) =>
        target.Runtime is { } runtime && TweenSystem.Of(runtime).IsTweening(target);

    private static TweenSystem For(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenSystem.Of(target.Runtime ?? throw new InvalidOperationException(
            $"'{target.Name}' is not in a live scene; it cannot be tweened."));
    }

    /// <summary>
    /// Takes targets typed as interfaces or components and goes on through their GameObject. Null
    /// fails the type pattern, so it is told apart afterwards from an object that is not a
    /// Component.
    /// </summary>
    private static TweenSystem For(object target) => target is Component c
        ? For(c.GameObject)
        : target is null ? throw new ArgumentNullException(nameof(target))
        : throw new ArgumentException("Only a component on a scene object can be tweened from here.", nameof(target));
}
