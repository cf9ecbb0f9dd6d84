/*
 * Spins its object with an endless tween that starts on enable, if Awake found an image, and is
 * cancelled on disable.
 */
using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.Tweening;
using EightBall.Engine.UI;

namespace EightBall.Game.Menus;

/// <summary>The loading spinner: turns its image once per <see cref="rotationDuration"/> while enabled.</summary>
public sealed class RotateImageInPlace : Component
{
    public float rotationDuration = 2;
    public Image? loadingImage;

    protected override void Awake()
    {
        loadingImage = GetComponent<Image>();
        if (loadingImage is null) Log.Error($"RotateImageInPlace: '{Name}' has no image component.");
    }

    protected override void OnEnable()
    {
        if (loadingImage is null || GameObject.Runtime is null) return;
        // Linear easing keeps the speed even where one turn runs into the next, and -1 repeats
        // without end, so the tween runs until cancelled.
        Tweens.RotateAround(GameObject, Vector3.UnitZ, -360, rotationDuration).SetEase(Ease.Linear).SetLoops(-1);
    }

    protected override void OnDisable() => Tweens.Cancel(GameObject);
}
