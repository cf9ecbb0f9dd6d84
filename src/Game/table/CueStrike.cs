using System.Numerics;
using EightBall.Engine.Physics;

namespace EightBall.Game.Table;

/// <summary>
/// The cue's strike on the cue ball: the shot's impulse, applied at the ball's centre plus the spin
/// offset. The offset's lever alone would give a tip at the panel's edge only a touch of spin, so the
/// spin it makes is scaled by <see cref="TableTuning.SpinPerOffset"/>: the edge of the spin panel
/// plays like a cue tip about half a radius off centre.
/// </summary>
public static class CueStrike
{
    public static void Strike(Rigidbody ball, Vector3 impulse, Vector3 point)
    {
        ball.ApplyImpulse(impulse);
        var lever = point - ball.Position;
        var inertia = ball.InertiaAbout(Vector3.UnitX);
        if (!(inertia > 0f) || lever == Vector3.Zero) return;
        var spin = ball.AngularVelocity + Vector3.Cross(lever, impulse) * (TableTuning.SpinPerOffset / inertia);
        // a ball never spins faster than its cap, from the strike on
        var speed = spin.Length();
        if (speed > ball.MaxAngularVelocity) spin *= ball.MaxAngularVelocity / speed;
        ball.AngularVelocity = spin;
    }
}
