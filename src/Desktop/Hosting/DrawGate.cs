namespace EightBall.Desktop.Hosting;

/// <summary>
/// Decides each frame whether the window draws: when the picture changed, when the window asks
/// for it (resized, shown again), and at least every <see cref="RefreshSeconds"/> so a window the
/// desktop spoiled mends itself. A still table then costs its update only, and the first frame
/// that changes anything is drawn at once.
/// </summary>
public sealed class DrawGate(double refreshSeconds = DrawGate.DefaultRefreshSeconds)
{
    public const double DefaultRefreshSeconds = 1.0;

    private double lastDrawn = double.NegativeInfinity;
    private bool forced = true;

    public double RefreshSeconds { get; } = refreshSeconds;

    /// <summary>The next frame draws whatever it holds.</summary>
    public void Invalidate() => forced = true;

    /// <summary>The frame last let through is drawn whole, not only where it changed: the window asked, or it is a refresh.</summary>
    public bool Whole { get; private set; }

    public bool ShouldDraw(bool pictureChanged, double now)
    {
        if (!pictureChanged && !forced && now - lastDrawn < RefreshSeconds) return false;
        Whole = forced || !pictureChanged;
        forced = false;
        lastDrawn = now;
        return true;
    }
}
