namespace EightBall.Engine.Timing;

/// <summary>Resumes once the given real seconds have passed, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
