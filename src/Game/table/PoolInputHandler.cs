using System.Numerics;
using EightBall.Engine.Device;
using EightBall.Engine.Input;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI.Events;
using EightBall.Game.Core;

namespace EightBall.Game.Table;

/// <summary>
/// The shooter's aim, on the cue ball: a drag anywhere on the table turns the stick by the angle the
/// pointer sweeps around the ball, a tap (when tap-to-aim is on) swings it toward the tapped point,
/// and the fine-aim wheel nudges it. The stick eases toward the angle asked for, and the table
/// controller is told the shown angle every frame. While the spin panel is open the pointer sets the
/// spin instead.
/// </summary>
public sealed class PoolInputHandler : Component
{
    public const float DefaultTapThresholdMM = 3f;
    public const float MillimetresPerInch = 25.4f;
    public const float TapSwingEndDegrees = 0.2f;
    public const float WheelRadiansPerPixel = 1f / 400f;

    public CueController? cueController;
    public SpinController? spinController;
    public Vector2 lastMousePos;
    public Vector2 touchStartPos;
    public bool isTouching;
    public bool hasMoved;
    public bool scrollWheelActive;
    public float tapThresholdMM = DefaultTapThresholdMM;
    public float tapThreshold;
    public float targetAngleDeg;
    public float currentAngleDeg;
    public float dragSmoothSpeed = 18f;
    public float tapSmoothSpeed = 8f;
    public bool isTapAnimating;

    /// <summary>Screen pixels per reference-canvas unit: the tap threshold is in pixels, the pointer on the canvas.</summary>
    private float pixelsPerCanvasUnit = 1f;

    private Camera? camera;

    protected override void Awake() => cueController ??= GetComponent<CueController>();

    protected override void Start()
    {
        var screen = Runtime.Services.Find<IScreen>();
        tapThreshold = TapThresholdPixels(screen?.Dpi, tapThresholdMM);
        MeasureScreen();
        var start = cueController?.targetRot ?? Quaternion.Identity;
        targetAngleDeg = currentAngleDeg = Rotations.Wrap(Rotations.ToEuler(start).Z);
    }

    /// <summary>The tap threshold in pixels: <paramref name="millimetres"/> at the screen's density, 96 dpi when it reports none.</summary>
    public static float TapThresholdPixels(float? dpi, float millimetres = DefaultTapThresholdMM)
    {
        var d = dpi is { } v && float.IsFinite(v) && v > 0f ? v : InputState.FallbackDpi;
        return d * millimetres / MillimetresPerInch;
    }

    /// <summary>A difference of angles in degrees mapped into (-180, 180].</summary>
    public static float Wrap(float degrees)
    {
        var r = degrees - 360f * MathF.Floor(degrees / 360f);
        r = Math.Clamp(r, 0f, 360f);
        return r > 180f ? r - 360f : r;
    }

    /// <summary>One frame of easing from <paramref name="current"/> toward <paramref name="target"/> at <paramref name="speed"/> per second.</summary>
    public static float EaseToward(float current, float target, float speed, float deltaTime) =>
        current + Math.Clamp(speed * deltaTime, 0f, 1f) * Wrap(target - current);

    /// <summary>The angle in degrees that a pointer moving from <paramref name="from"/> to <paramref name="to"/> sweeps around <paramref name="centre"/>.</summary>
    public static float SweptDegrees(Vector2 centre, Vector2 from, Vector2 to)
    {
        var a = to - centre;
        var b = from - centre;
        if (a.LengthSquared() < 1e-8f || b.LengthSquared() < 1e-8f) return 0f;
        return Wrap((MathF.Atan2(a.Y, a.X) - MathF.Atan2(b.Y, b.X)) * 180f / MathF.PI);
    }

    /// <summary>
    /// Sets both the asked-for and the shown angle (a turn start or an aim from code): the stick shows it
    /// at once and no swing carries on.
    /// </summary>
    public void SetAngle(float degrees)
    {
        if (!float.IsFinite(degrees)) return;
        targetAngleDeg = currentAngleDeg = Rotations.Wrap(degrees);
        isTapAnimating = false;
    }

    /// <summary>Whether this device's player may aim now.</summary>
    public bool MayAim
    {
        get
        {
            var cue = cueController;
            if (cue is null) return false;
            if (!cue.isServer && !GameManager.Instance.offlineMode) return false;
            if (cue.ballsInMovement || cue.movingWhiteBall) return false;
            return cue.ShotPowerIndicator is not { mouseDown: true };
        }
    }

    protected override void Update()
    {
        if (cueController is null) return;
        if (spinController is not { IsAlive: true }) spinController = Runtime.FindObjectOfType<SpinController>();
        if (!MayAim) return;
        if (Runtime.FindSystem<InputState>() is { } input && !HandlePointer(input)) return;

        var speed = isTapAnimating ? tapSmoothSpeed : dragSmoothSpeed;
        currentAngleDeg = EaseToward(currentAngleDeg, targetAngleDeg, speed, Time.DeltaTime);
        if (isTapAnimating && MathF.Abs(Wrap(targetAngleDeg - currentAngleDeg)) < TapSwingEndDegrees)
        {
            currentAngleDeg = targetAngleDeg;
            isTapAnimating = false;
        }
        cueController.SyncRotation(CueController.AimRotation(currentAngleDeg));
    }

    /// <summary>This frame's pointer; false when the spin panel took it and nothing else may happen.</summary>
    private bool HandlePointer(InputState input)
    {
        var pointer = input.PointerPosition;
        if (cueController!.spinShowed)
        {
            if (spinController is null || spinController.openedFrame == Time.FrameCount) return false;
            if (input.PointerHeld) spinController.UpdateSpinFromInput(pointer);
            if (input.PointerUp) spinController.hideController();
            return false;
        }
        if (scrollWheelActive)
        {
            isTouching = false;
            hasMoved = false;
        }
        else if (input.PointerDown)
        {
            if (IsOverUI(pointer)) return true;
            isTouching = true;
            touchStartPos = lastMousePos = pointer;
            hasMoved = false;
            isTapAnimating = false;
            MeasureScreen();
            // A click quicker than a frame comes down and up in the same frame: it is a tap.
            if (input.PointerUp && !input.PointerHeld) EndTouch(pointer);
        }
        else if (input.PointerHeld && isTouching)
        {
            if (Vector2.Distance(pointer, touchStartPos) * pixelsPerCanvasUnit > tapThreshold)
            {
                hasMoved = true;
                if (CueBallOnCanvas() is { } s)
                    targetAngleDeg += SweptDegrees(s, lastMousePos, pointer) * cueController.sensitivity;
            }
            lastMousePos = pointer;
        }
        else if (input.PointerUp && isTouching)
        {
            EndTouch(pointer);
        }
        return true;
    }

    private void EndTouch(Vector2 pointer)
    {
        if (!hasMoved && cueController!.tapToAim) AimAtTap(pointer);
        isTouching = false;
    }

    /// <summary>The tap threshold is in screen pixels; the window may have changed size since the last touch.</summary>
    private void MeasureScreen()
    {
        if (Runtime.Services.Find<IScreen>() is { Height: > 0 } screen)
            pixelsPerCanvasUnit = screen.Height / Engine.UI.Canvas.ReferenceHeight;
    }

    private bool IsOverUI(Vector2 pointer) => Runtime.FindSystem<EventSystem>() is { } events && events.IsPointerOverUI(pointer);

    /// <summary>The stick swings so that the shot goes toward the tapped point.</summary>
    private void AimAtTap(Vector2 pointer)
    {
        if (TableCamera is not { } view) return;
        var w = view.ViewportToWorld(InputState.CanvasToViewport(pointer), 0f);
        var b = Transform.Position;
        var t = MathF.Atan2(b.Y - w.Y, b.X - w.X) * 180f / MathF.PI;
        isTapAnimating = true;
        targetAngleDeg = currentAngleDeg + Wrap(t - currentAngleDeg);
    }

    /// <summary>
    /// A fine-aim step from the wheel: a drag of <paramref name="dragDistance"/> pixels turns the aim by
    /// that distance over 400 radians, times the sensitivity, in the sense that follows the wheel's side of the ball.
    /// </summary>
    public void RotateCueStick(Vector2 dragDirection, float dragDistance, Vector3 pointerWorld)
    {
        if (cueController is null || !MayAim || !float.IsFinite(dragDistance)) return;
        var b = Transform.Position;
        var p = pointerWorld;
        var dx = dragDirection.X;
        var dy = dragDirection.Y;
        var sign = 1f;
        if (MathF.Abs(dx) > MathF.Abs(dy))
        {
            if ((dx > 0f && p.Y <= b.Y) || (dx <= 0f && p.Y > b.Y)) sign = -1f;
        }
        else if ((dy > 0f && p.X > b.X) || (dy <= 0f && p.X <= b.X)) sign = -1f;
        targetAngleDeg += dragDistance * WheelRadiansPerPixel * 180f / MathF.PI * sign * cueController.sensitivity;
    }

    /// <summary>The cue ball's place on the reference canvas, seen through the table's camera.</summary>
    private Vector2? CueBallOnCanvas() =>
        TableCamera is { } view ? InputState.ViewportToCanvas(view.WorldToViewport(Transform.Position)) : null;

    private Camera? TableCamera => camera is { IsActiveAndEnabled: true } ? camera : camera = Camera.Main(Runtime);
}
