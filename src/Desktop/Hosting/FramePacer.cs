namespace EightBall.Desktop.Hosting;

/// <summary>
/// Keeps the window's frames on a steady beat by sleeping until each frame is due, never by
/// spinning on the clock. Frames are due at fixed times one period apart, so a wake-up a little
/// late does not push the later ones back; a frame more than a period late (a stall, a slow
/// draw) starts the beat again from now instead of running a burst of frames to catch up.
/// </summary>
public sealed class FramePacer(TimeSpan period)
{
    private TimeSpan due = TimeSpan.MinValue;

    public TimeSpan Period { get; } = period;

    /// <summary>How long to sleep, at this time on a steady clock, before the next frame runs.</summary>
    public TimeSpan Wait(TimeSpan now)
    {
        if (due == TimeSpan.MinValue || now - due > Period) due = now;
        var wait = due - now;
        due += Period;
        return wait > TimeSpan.Zero ? wait : TimeSpan.Zero;
    }
}
