/*
 * Runs one endless coroutine that moves a label only along Y, from a start height read once in
 * Start. Each cycle waits, hops at that height, falls by dropDistance, bounces there and climbs
 * back, one tween after another, before the long rest.
 */
using System.Collections;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;
using EightBall.Engine.Tweening;
using EightBall.Engine.UI;

namespace EightBall.Game.Menus;

/// <summary>A label that hops a few times, drops, bounces on the ground, rises back and rests; for ever.</summary>
public sealed class BouncingText : Component
{
    public RectTransform? textElement;
    public float bounceHeight = 30;
    public float dropDistance = 200;
    public float dropTime = 0.5f;
    public int bounceCount = 3;
    public float waitTime = 2;
    public float restTime = 30;

    private float y0;

    protected override void Start()
    {
        textElement ??= GetComponent<RectTransform>();
        if (textElement is null) return;
        // Targets in the loop are absolute heights built from this value, so a cut-off tween
        // cannot make the label drift from cycle to cycle.
        y0 = textElement.AnchoredPosition.Y;
        StartCoroutine(Loop());
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            yield return new WaitForSeconds(waitTime);
            for (var i = 0; i < bounceCount; i++)
            {
                yield return MoveY(y0 + bounceHeight, dropTime / 2, Ease.OutQuad);
                yield return MoveY(y0, dropTime / 2, Ease.InQuad);
            }
            var ground = y0 - dropDistance;
            yield return MoveY(ground, dropTime, Ease.InQuad);
            for (var j = 0; j < bounceCount; j++)
            {
                // Each bounce is lower than the last: with a height of 30 and three bounces the
                // label rises 30, 15 and 10 above the ground.
                yield return MoveY(ground + bounceHeight / (j + 1), dropTime / 2, Ease.OutQuad);
                yield return MoveY(ground, dropTime / 2, Ease.InQuad);
            }
            yield return MoveY(y0, dropTime, Ease.OutQuad);
            yield return new WaitForSeconds(restTime);
        }
    }

    private Tween MoveY(float y, float duration, Ease ease) =>
        Tweens.MoveAnchored(textElement!, textElement!.AnchoredPosition with { Y = y }, duration).SetEase(ease);
}
