/*
 * Pulses its own object through a coroutine that starts timed tweens and waits by the clock, not
 * on the tweens themselves. Start records the resting scale, position and rotation before the loop
 * changes them, and StopAnimation puts those values back.
 */
using System.Collections;
using System.Numerics;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;
using EightBall.Engine.Tweening;

namespace EightBall.Game.Menus;

/// <summary>An attention pulse: grow, tilt one way and the other, settle, rest two seconds; for ever.</summary>
public sealed class PanelShake : Component
{
    public float shakeDuration = 0.5f;
    public float scaleMagnitude = 1.2f;
    public float rotationAngle = 15;

    private Vector3 scale;
    private Vector3 position;
    private Quaternion rotation;

    protected override void Start()
    {
        scale = Transform.LocalScale;
        position = Transform.LocalPosition;
        rotation = Transform.LocalRotation;
        startShake();
    }

    public void startShake() => StartCoroutine(Loop());

    /// <summary>Cancels the running tweens and puts the object back; the loop goes on with its next step.</summary>
    public void StopAnimation()
    {
        // Tweens go first, or a running one would overwrite the restored values on its next
        // update.
        Tweens.Cancel(GameObject);
        Transform.LocalScale = scale;
        Transform.LocalPosition = position;
        Transform.LocalRotation = rotation;
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            // With the default 0.5 seconds, four waits of a step and the two-second rest make a
            // cycle of 4 seconds.
            yield return Step(Tweens.Scale(GameObject, scale * scaleMagnitude, shakeDuration));
            yield return Step(Tweens.RotateLocal(GameObject, new Vector3(0, 0, rotationAngle), shakeDuration));
            // This wait is not yielded, so the object shrinks back while it tilts the other way.
            Step(Tweens.Scale(GameObject, scale, shakeDuration));
            yield return Step(Tweens.RotateLocal(GameObject, new Vector3(0, 0, -rotationAngle), shakeDuration));
            yield return Step(Tweens.RotateLocal(GameObject, Vector3.Zero, shakeDuration));
            yield return new WaitForSeconds(2);
        }
    }

    private WaitForSeconds Step(Tween tween)
    {
        tween.SetEase(Ease.InOutSine);
        return new WaitForSeconds(shakeDuration);
    }
}
