using EightBall.Engine.Device;
using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;

namespace EightBall.Game.Core;

/// <summary>
/// Keeps the 16:9 picture undistorted on any window: bands above and below on a narrower screen, left
/// and right on a wider one. Runs at start, after every frame's updates and after every scene load.
/// </summary>
public sealed class CameraAdjustSize : Component
{
    private const float TargetAspect = 1.7777778f;

    public Camera? _camera;

    protected override void OnEnable() => GameObject.Runtime?.Scenes.SceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => GameObject.Runtime?.Scenes.SceneLoaded -= OnSceneLoaded;

    protected override void Start()
    {
        _camera ??= GetComponent<Camera>();
        Adjust();
    }

    protected override void LateUpdate() => Adjust();

    private void OnSceneLoaded(Scene scene)
    {
        Log.Info("Adjusting on scene loaded");
        Adjust();
    }

    private void Adjust()
    {
        if (_camera is null || !_camera.IsAlive) return;
        if (Runtime.Services.Find<IScreen>() is not { Width: > 0, Height: > 0 } screen) return;
        _camera.Viewport = ViewportFor(screen.Width, screen.Height);
    }

    /// <summary>The camera's viewport (normalised, origin bottom left) for a screen of the given pixels.</summary>
    public static (float X, float Y, float Width, float Height) ViewportFor(int width, int height)
    {
        var a = (float)width / height / TargetAspect;
        return a < 1 ? (0, (1 - a) * 0.5f, 1, a) : ((1 - 1 / a) * 0.5f, 0, 1 / a, 1);
    }
}
