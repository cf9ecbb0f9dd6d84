namespace EightBall.Engine.Timing;

/// <summary>
/// Frame and fixed-step time as the game sees it. Inside a fixed step <see cref="DeltaTime"/>
/// reads the fixed step length, so code written for either callback reads the right value.
/// </summary>
public sealed class Time
{
    /// <summary>The one fixed step of the whole game: 60 steps a second.</summary>
    public const float DefaultFixedDeltaTime = 1f / 60f;

    /// <summary>A frame never advances the game by more than this, so a stall does not explode the physics.</summary>
    public const float MaximumDeltaTime = 0.1f;

    /// <summary>
    /// Two times closer than this count as equal: frame lengths are floats, so sums of them miss
    /// exact step and deadline boundaries by a few nanoseconds.
    /// </summary>
    public const double Tolerance = 1e-6;

    private float frameDelta;
    private double frameTime;

    private float timeScale = 1f;

    /// <summary>How fast game time runs against real time: 1 normal, 0 paused. A negative or non-finite scale is refused.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0)
            {
                Logging.Log.Error($"Time scale {value} refused; it stays {timeScale}.");
                return;
            }
            timeScale = value;
        }
    }
    public float FixedDeltaTime { get; }
    public float UnscaledDeltaTime { get; private set; }
    public float DeltaTime => InFixedStep ? FixedDeltaTime : frameDelta;

    /// <summary>Scaled seconds since the game started.</summary>
    /// <remarks>Inside a fixed step it reads the time of that step, <see cref="FixedTime"/>.</remarks>
    public double TimeSinceStart => InFixedStep ? FixedTime : frameTime;

    /// <summary>Scaled time of the fixed steps done so far; catches up with <see cref="TimeSinceStart"/>.</summary>
    public double FixedTime { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Seconds of the real clock since the runtime started, read anew on each call.</summary>
    public double RealtimeSinceStartup => clock.Now - origin;

    public int FrameCount { get; private set; }
    public long FixedStepCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    private readonly IClock clock;
    private readonly double origin;
    private double lastFrame;

    public Time(IClock clock, float fixedDeltaTime = DefaultFixedDeltaTime)
    {
        if (fixedDeltaTime <= 0) throw new ArgumentOutOfRangeException(nameof(fixedDeltaTime));
        this.clock = clock;
        FixedDeltaTime = fixedDeltaTime;
        origin = lastFrame = clock.Now;
    }

    internal IClock Clock => clock;

    /// <summary>Reads the clock and starts a new frame.</summary>
    internal void BeginFrame()
    {
        var now = clock.Now;
        var real = (float)Math.Min(now - lastFrame, MaximumDeltaTime);
        lastFrame = now;
        UnscaledDeltaTime = real;
        frameDelta = real * TimeScale;
        frameTime += frameDelta;
        UnscaledTime += real;
        FrameCount++;
    }

    /// <summary>True while a fixed step is due; each call that returns true consumes one.</summary>
    internal bool TakeFixedStep()
    {
        if (FixedTime + FixedDeltaTime > frameTime + Tolerance) return false;
        FixedTime += FixedDeltaTime;
        FixedStepCount++;
        return true;
    }
}
