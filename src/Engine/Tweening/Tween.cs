using System.Numerics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;
using EightBall.Engine.UI;

namespace EightBall.Engine.Tweening;

/// <summary>
/// One running tween: a value eased from where it stands when the tween begins (after its
/// delay), or from a set start, to its end over a duration. Settings chain:
/// <c>tween.SetEase(Ease.OutBack).SetDelay(0.2f).OnComplete(...)</c>. A task can wait for it with
/// <c>yield return tween</c>. A tween whose object is destroyed just ends, without its callback.
/// </summary>
public sealed class Tween : IWaitCondition
{
    private readonly TweenProperty property;
    private readonly object target;
    private readonly Action<float>? onValue;
    private Action? onComplete;
    private Vector4 from;
    private Vector4 to;
    private bool hasFrom;
    private bool begun;
    private bool reversed;
    private double elapsed;
    private int playsDone;

    internal Tween(TweenProperty property, GameObject? owner, object target, Vector4 to, float duration,
        int createdFrame, Action<float>? onValue = null)
    {
        this.property = property;
        this.target = target;
        this.to = to;
        this.onValue = onValue;
        Owner = owner;
        Duration = Math.Max(0f, duration);
        CreatedFrame = createdFrame;
    }

    /// <summary>The object whose tweens <see cref="TweenSystem.Cancel(GameObject)"/> cancels; absent for free values.</summary>
    public GameObject? Owner { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.Linear;

    /// <summary>How many times the tween plays in all; -1 plays it without end.</summary>
    public int Loops { get; private set; } = 1;

    public LoopKind LoopKind { get; private set; }
    public bool IgnoresTimeScale { get; private set; }
    public bool IsDone { get; private set; }
    public bool IsCancelled { get; private set; }
    public bool KeepWaiting => !IsDone;

    internal int CreatedFrame { get; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Seconds to wait before the first play; the start value is read when it ends.</summary>
    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Plays <paramref name="times"/> times in all (-1: without end), restarting or going back and forth.</summary>
    public Tween SetLoops(int times, LoopKind kind = LoopKind.Restart)
    {
        Loops = times < 0 ? -1 : Math.Max(1, times);
        LoopKind = kind;
        return this;
    }

    /// <summary>Runs on real time: a paused or slowed game does not hold it back.</summary>
    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        IgnoresTimeScale = ignore;
        return this;
    }

    public Tween From(float value) => SetFrom(new Vector4(value, 0, 0, 0));
    public Tween From(Vector2 value) => SetFrom(new Vector4(value, 0, 0));
    public Tween From(Vector3 value) => SetFrom(new Vector4(value, 0));
    public Tween From(Color value) => SetFrom(new Vector4(value.R, value.G, value.B, value.A));

    /// <summary>Called once when the last play ends; not when the tween is cancelled or its object goes.</summary>
    public Tween OnComplete(Action action)
    {
        onComplete += action;
        return this;
    }

    /// <summary>Stops the tween where it stands, without its completion callback.</summary>
    public void Cancel()
    {
        if (IsDone) return;
        IsCancelled = true;
        IsDone = true;
    }

    /// <summary>Moves the tween on by <paramref name="delta"/> seconds; true when it completed in this step.</summary>
    internal bool Advance(float delta)
    {
        if (IsDone) return false;
        if (!TargetAlive())
        {
            IsDone = true;
            return false;
        }
        elapsed += delta;
        if (elapsed + Time.Tolerance < Delay) return false;
        if (!begun) Begin();
        while (Duration > 0f && PlayTime() + Time.Tolerance >= Duration && !LastPlay())
        {
            elapsed -= Duration;
            playsDone++;
            if (LoopKind == LoopKind.PingPong) reversed = !reversed;
        }
        var progress = Duration > 0f && PlayTime() + Time.Tolerance < Duration
            ? (float)Math.Max(0, PlayTime() / Duration)
            : 1f;
        Apply(progress);
        if (progress < 1f || !LastPlay()) return false;
        IsDone = true;
        return true;
    }

    internal void RunCompletion() => onComplete?.Invoke();

    private Tween SetFrom(Vector4 value)
    {
        from = value;
        hasFrom = true;
        return this;
    }

    private double PlayTime() => elapsed - Delay;

    private bool LastPlay() => Loops >= 0 && playsDone >= Loops - 1;

    private bool TargetAlive() =>
        (Owner is null || Owner.IsAlive) && target is not Component { IsAlive: false };

    private void Begin()
    {
        begun = true;
        // A turn about an axis always starts from the rotation the object has.
        if (!hasFrom || property == TweenProperty.RotateAround) from = Read();
        if (property is TweenProperty.Rotation or TweenProperty.LocalRotation)
            to = new Vector4(ShortWay(from.X, to.X), ShortWay(from.Y, to.Y), ShortWay(from.Z, to.Z), 0);
    }

    /// <summary>An end angle that lies at most half a turn from the start, so the turn goes the short way.</summary>
    private static float ShortWay(float fromDegrees, float toDegrees)
    {
        var delta = (toDegrees - fromDegrees) % 360f;
        if (delta > 180f) delta -= 360f;
        else if (delta < -180f) delta += 360f;
        return fromDegrees + delta;
    }

    private Vector4 Read() => property switch
    {
        TweenProperty.Position => new Vector4(Transform.Position, 0),
        TweenProperty.LocalPosition => new Vector4(Transform.LocalPosition, 0),
        TweenProperty.AnchoredPosition => new Vector4(((RectTransform)target).AnchoredPosition, 0, 0),
        TweenProperty.LocalScale => new Vector4(Transform.LocalScale, 0),
        TweenProperty.Rotation => new Vector4(Transform.EulerAngles, 0),
        TweenProperty.LocalRotation => new Vector4(Transform.LocalEulerAngles, 0),
        TweenProperty.RotateAround => ToVector(Transform.LocalRotation),
        TweenProperty.TintAlpha => new Vector4(((ITintable)target).Color.A, 0, 0, 0),
        TweenProperty.FadeAlpha => new Vector4(((IFadable)target).Alpha, 0, 0, 0),
        TweenProperty.TintColor => ToVector(((ITintable)target).Color),
        _ => from,
    };

    private void Apply(float progress)
    {
        var eased = Easing.Evaluate(Ease, reversed ? 1f - progress : progress);
        var value = Vector4.Lerp(from, to, eased);
        switch (property)
        {
            case TweenProperty.Position: Transform.Position = AsVector3(value); break;
            case TweenProperty.LocalPosition: Transform.LocalPosition = AsVector3(value); break;
            case TweenProperty.AnchoredPosition: ((RectTransform)target).AnchoredPosition = new Vector2(value.X, value.Y); break;
            case TweenProperty.LocalScale: Transform.LocalScale = AsVector3(value); break;
            case TweenProperty.Rotation: Transform.Rotation = Rotations.FromEuler(AsVector3(value)); break;
            case TweenProperty.LocalRotation: Transform.LocalRotation = Rotations.FromEuler(AsVector3(value)); break;
            case TweenProperty.RotateAround: ApplyTurn(eased); break;
            case TweenProperty.TintAlpha: ApplyTintAlpha(value.X); break;
            case TweenProperty.FadeAlpha: ((IFadable)target).Alpha = value.X; break;
            case TweenProperty.TintColor: ((ITintable)target).Color = new Color(value.X, value.Y, value.Z, value.W); break;
            default: onValue?.Invoke(value.X); break;
        }
    }

    /// <summary>A turn about an axis of the object's own: the start rotation, then part of the turn.</summary>
    private void ApplyTurn(float eased)
    {
        var start = new Quaternion(from.X, from.Y, from.Z, from.W);
        var axis = Vector3.Normalize(AsVector3(to));
        var turn = Quaternion.CreateFromAxisAngle(axis, to.W * eased * MathF.PI / 180f);
        Transform.LocalRotation = start * turn;
    }

    private void ApplyTintAlpha(float alpha)
    {
        var tintable = (ITintable)target;
        tintable.Color = tintable.Color with { A = alpha };
    }

    private Transform Transform => ((GameObject)target).Transform;

    private static Vector3 AsVector3(Vector4 v) => new(v.X, v.Y, v.Z);
    private static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);
}
