namespace EightBall.Engine.Timing;

/// <summary>The source of real time for the frame loop. Nothing else reads the wall clock.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary, fixed origin; never goes backwards.</summary>
    double Now { get; }
}
