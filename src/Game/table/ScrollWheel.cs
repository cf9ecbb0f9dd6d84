using System.Numerics;
using EightBall.Engine.Input;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Engine.UI.Events;

namespace EightBall.Game.Table;

/// <summary>
/// The fine-aim wheel beside the table: dragging it (or turning the mouse wheel over it) nudges the
/// aim by small steps through <see cref="PoolInputHandler.RotateCueStick"/>, and its ridges roll
/// with a vertical drag so the wheel looks as if it turns.
/// </summary>
public sealed class ScrollWheel : Component,
    IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerUpHandler, IScrollHandler
{
    /// <summary>How far one notch of the mouse wheel drags the wheel, in canvas units.</summary>
    public const float CanvasUnitsPerNotch = 12f;

    public RectTransform? scale;
    public RectTransform? scale2;
    public RectTransform? scale3;
    public CueController? cueStickManager;
    public PoolInputHandler? poolInputHandler;
    public Vector2 dragVectorDirection;
    public float dragVectorMag;
    public float positiveX;
    public float positiveY;
    public Vector3 scaleInitialPosition;
    public Vector3 scale2InitialPosition;
    public Vector3 scale3InitialPosition;

    /// <summary>How far the ridges move per drag step, and the spacing after which their picture repeats.</summary>
    public float stripeStep = 4f;
    public float stripeSpacing = 24f;

    protected override void Start()
    {
        cueStickManager ??= Runtime.FindObjectOfType<CueController>();
        if (cueStickManager is not null)
            poolInputHandler ??= cueStickManager.GetComponent<PoolInputHandler>() ?? cueStickManager.AddComponent<PoolInputHandler>();
        scaleInitialPosition = Position(scale);
        scale2InitialPosition = Position(scale2);
        scale3InitialPosition = Position(scale3);
    }

    public void OnPointerDown(PointerEventData eventData) { }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (poolInputHandler is not null) poolInputHandler.scrollWheelActive = true;
        dragVectorDirection = eventData.Position;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var delta = eventData.Position - dragVectorDirection;
        Turn(delta, eventData.Position);
        dragVectorDirection = eventData.Position;
    }

    public void OnEndDrag(PointerEventData eventData) => EndDrag();

    public void OnPointerUp(PointerEventData eventData) => EndDrag();

    /// <summary>The mouse wheel over the wheel turns it as a vertical drag would.</summary>
    public void OnScroll(PointerEventData eventData)
    {
        if (!float.IsFinite(eventData.ScrollDelta) || eventData.ScrollDelta == 0f) return;
        Turn(new Vector2(0f, eventData.ScrollDelta * CanvasUnitsPerNotch), eventData.Position);
    }

    /// <summary>The wheel shown with its ridges back where they started.</summary>
    public void ResetAimingWheel()
    {
        GameObject.SetActive(true);
        SetPosition(scale, scaleInitialPosition);
        SetPosition(scale2, scale2InitialPosition);
        SetPosition(scale3, scale3InitialPosition);
    }

    private void EndDrag()
    {
        if (poolInputHandler is not null) poolInputHandler.scrollWheelActive = false;
    }

    private void Turn(Vector2 delta, Vector2 pointer)
    {
        dragVectorMag = delta.Length();
        if (dragVectorMag < 1e-6f) return;
        var direction = delta / dragVectorMag;
        positiveX = MathF.Abs(direction.X);
        positiveY = MathF.Abs(direction.Y);
        var world = Camera.Main(Runtime)?.ViewportToWorld(InputState.CanvasToViewport(pointer), 0f) ?? Vector3.Zero;
        poolInputHandler?.RotateCueStick(direction, dragVectorMag, world);
        if (positiveX <= positiveY) RollStripes(direction.Y > 0f ? stripeStep : -stripeStep);
    }

    /// <summary>The ridges move along the wheel and wrap after one spacing, so they never leave it.</summary>
    private void RollStripes(float step)
    {
        Roll(scale, scaleInitialPosition, step);
        Roll(scale2, scale2InitialPosition, step);
        Roll(scale3, scale3InitialPosition, step);
    }

    private void Roll(RectTransform? stripe, Vector3 start, float step)
    {
        if (stripe is null) return;
        var offset = stripe.AnchoredPosition.Y + step - start.Y;
        offset -= stripeSpacing * MathF.Floor(offset / stripeSpacing + 0.5f);
        stripe.AnchoredPosition = new Vector2(start.X, start.Y + offset);
    }

    private static Vector3 Position(RectTransform? rt) => rt is null ? Vector3.Zero : new Vector3(rt.AnchoredPosition, 0f);

    private static void SetPosition(RectTransform? rt, Vector3 p)
    {
        if (rt is not null) rt.AnchoredPosition = new Vector2(p.X, p.Y);
    }
}
