using System.Diagnostics;

namespace EightBall.Desktop.Hosting;

/// <summary>
/// What the window's frames cost on the main thread: each frame runs from the start of its update
/// to the end of its present (or of its update when nothing needed drawing). Read by the frame
/// benchmark; the game itself does not look at it.
/// </summary>
public sealed class FrameMeter
{
    private long frameStart;
    private bool open;

    /// <summary>Frames updated so far, and how many of them were drawn.</summary>
    public long Frames { get; private set; }
    public long FramesDrawn { get; private set; }

    /// <summary>Main-thread milliseconds of the frame that ended last, and whether it was drawn.</summary>
    public double LastFrameMilliseconds { get; private set; }
    public bool LastFrameDrawn { get; private set; }

    /// <summary>Raised at the end of every frame, on the main thread.</summary>
    public event Action? FrameEnded;

    /// <summary>A frame starts at its first update; when the window catches up, several updates precede one draw.</summary>
    internal void Begin()
    {
        if (open) return;
        open = true;
        frameStart = Stopwatch.GetTimestamp();
    }

    internal void End(bool drawn)
    {
        open = false;
        LastFrameMilliseconds = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
        LastFrameDrawn = drawn;
        Frames++;
        if (drawn) FramesDrawn++;
        FrameEnded?.Invoke();
    }
}
