using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;
using EightBall.Engine.UI;

namespace EightBall.Engine.Tweening;

/// <summary>
/// Runs the tweens of one runtime, once a frame in the per-frame system phase (after the
/// components' updates, before the step-wise tasks, so a task waiting for a tween goes on in the
/// frame it ends). A tween first moves in the frame after the one it was made in, on scaled time
/// unless it ignores the time scale.
/// </summary>
public sealed class TweenSystem : IRuntimeSystem
{
    private readonly Time time;
    private readonly List<Tween> running = [];

    public TweenSystem(Time time) => this.time = time;

    /// <summary>The runtime's tween system, installed on first use.</summary>
    public static TweenSystem Of(GameRuntime runtime)
    {
        var found = runtime.Services.Find<TweenSystem>();
        if (found is not null) return found;
        var system = runtime.AddSystem(new TweenSystem(runtime.Time));
        runtime.Services.Set(system);
        return system;
    }

    /// <summary>Tweens still running.</summary>
    public int Count
    {
        get
        {
            var count = 0;
            foreach (var t in running) if (!t.IsDone) count++;
            return count;
        }
    }

    /// <summary>Moves the object's world position.</summary>
    public Tween Move(GameObject target, Vector3 to, float duration) =>
        Add(TweenProperty.Position, target, target, new Vector4(to, 0), duration);

    public Tween MoveLocal(GameObject target, Vector3 to, float duration) =>
        Add(TweenProperty.LocalPosition, target, target, new Vector4(to, 0), duration);

    /// <summary>Slides a UI rectangle's anchored position.</summary>
    public Tween MoveAnchored(RectTransform target, Vector2 to, float duration) =>
        Add(TweenProperty.AnchoredPosition, Require(target).GameObject, target, new Vector4(to, 0, 0), duration);

    /// <summary>Scales the object's local scale.</summary>
    public Tween Scale(GameObject target, Vector3 to, float duration) =>
        Add(TweenProperty.LocalScale, target, target, new Vector4(to, 0), duration);

    /// <summary>Turns the object's world rotation to the given Euler angles (degrees), each axis the short way.</summary>
    public Tween Rotate(GameObject target, Vector3 toEulerDegrees, float duration) =>
        Add(TweenProperty.Rotation, target, target, new Vector4(toEulerDegrees, 0), duration);

    /// <summary>Turns the object's local rotation to the given Euler angles (degrees), each axis the short way.</summary>
    public Tween RotateLocal(GameObject target, Vector3 toEulerDegrees, float duration) =>
        Add(TweenProperty.LocalRotation, target, target, new Vector4(toEulerDegrees, 0), duration);

    /// <summary>Turns the object by <paramref name="degrees"/> about an axis of its own (a spinner: -360, looping).</summary>
    public Tween RotateAround(GameObject target, Vector3 localAxis, float degrees, float duration)
    {
        if (localAxis.LengthSquared() < 1e-12f) throw new ArgumentException("The axis has no direction.", nameof(localAxis));
        return Add(TweenProperty.RotateAround, target, target, new Vector4(localAxis, degrees), duration);
    }

    /// <summary>Fades the alpha of a tinted thing (sprite, image, text), its colour kept.</summary>
    public Tween Alpha(ITintable target, float to, float duration) =>
        Add(TweenProperty.TintAlpha, OwnerOf(target), target, new Vector4(to, 0, 0, 0), duration);

    /// <summary>Fades something with an opacity of its own (a UI alpha group).</summary>
    public Tween Alpha(IFadable target, float to, float duration) =>
        Add(TweenProperty.FadeAlpha, OwnerOf(target), target, new Vector4(to, 0, 0, 0), duration);

    public Tween Color(ITintable target, Color to, float duration) =>
        Add(TweenProperty.TintColor, OwnerOf(target), target, new Vector4(to.R, to.G, to.B, to.A), duration);

    /// <summary>Eases a number and hands each value to <paramref name="onValue"/>; it ends with <paramref name="owner"/> when one is given.</summary>
    public Tween Value(GameObject? owner, float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        return Add(TweenProperty.Value, owner, onValue, new Vector4(to, 0, 0, 0), duration, onValue).From(from);
    }

    /// <summary>Cancels every running tween of the object, without their callbacks; returns how many.</summary>
    public int Cancel(GameObject target)
    {
        var cancelled = 0;
        foreach (var t in running)
        {
            if (t.IsDone || t.Owner != target) continue;
            t.Cancel();
            cancelled++;
        }
        return cancelled;
    }

    public bool IsTweening(GameObject target)
    {
        foreach (var t in running) if (!t.IsDone && t.Owner == target) return true;
        return false;
    }

    public void Update()
    {
        var count = running.Count;
        var anyDone = false;
        for (var i = 0; i < count; i++)
        {
            var tween = running[i];
            if (tween.CreatedFrame == time.FrameCount && !tween.IsDone) continue;
            if (tween.Advance(tween.IgnoresTimeScale ? time.UnscaledDeltaTime : time.DeltaTime)) Complete(tween);
            anyDone |= tween.IsDone;
        }
        if (anyDone) running.RemoveAll(t => t.IsDone);
    }

    private Tween Add(TweenProperty property, GameObject? owner, object target, Vector4 to, float duration,
        Action<float>? onValue = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (owner is { IsAlive: false }) throw new InvalidOperationException($"'{owner.Name}' has been destroyed.");
        var tween = new Tween(property, owner, target, to, duration, time.FrameCount, onValue);
        running.Add(tween);
        return tween;
    }

    private static void Complete(Tween tween)
    {
        try { tween.RunCompletion(); }
        catch (Exception e) { Log.Error($"Tween completion on '{tween.Owner?.Name}' failed: {e}"); }
    }

    private static T Require<T>(T target) where T : class =>
        target ?? throw new ArgumentNullException(nameof(target));

    private static GameObject? OwnerOf(object target) => Require(target) is Component c ? c.GameObject : null;
}
