/*
 * Puts the panel at startScale on enable and tweens it to targetScale; on disable, puts it back
 * with no tween, each half behind its own flag.
 */
using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.Tweening;
using EightBall.Engine.UI;

namespace EightBall.Game.Menus;

/// <summary>Grows a panel in from <see cref="startScale"/> when enabled; snaps it back when disabled.</summary>
public sealed class PhaseIn : Component
{
    public RectTransform? panel;
    public float duration = 0.5f;
    public Vector3 targetScale = Vector3.One;
    public Vector3 startScale = Vector3.Zero;
    public bool phaseInOnEnable;
    public bool phaseOutOnDisable;

    protected override void OnEnable()
    {
        if (!phaseInOnEnable) return;
        // Replaces whatever was assigned to the field with this object's own RectTransform, which
        // OnDisable then resets too.
        panel = GetComponent<RectTransform>();
        if (panel is null)
        {
            Log.Warning("PhaseIn: Panel is not assigned!");
            return;
        }
        // Set before the tween starts, so growth begins here on repeated enables too.
        panel.Transform.LocalScale = startScale;
        if (GameObject.Runtime is not null)
            Tweens.Scale(panel.GameObject, targetScale, duration).SetEase(Ease.InOutSine);
    }

    protected override void OnDisable()
    {
        if (phaseOutOnDisable && panel is not null) panel.Transform.LocalScale = startScale;
    }
}
