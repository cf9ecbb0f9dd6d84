using System.Numerics;
using EightBall.Engine.Scenes;
using EightBall.Engine.Tweening;

namespace EightBall.Game.Table;

/// <summary>A panel that springs up from a smaller size each time it is shown.</summary>
public sealed class PopIn : Component
{
    public float fromScale = 0.6f;
    public float seconds = 0.35f;

    protected override void OnEnable()
    {
        if (GameObject.Runtime is null) return;
        Tweens.Cancel(GameObject);
        Transform.LocalScale = new Vector3(fromScale, fromScale, 1f);
        Tweens.Scale(GameObject, Vector3.One, seconds).SetEase(Ease.OutBack);
    }
}
