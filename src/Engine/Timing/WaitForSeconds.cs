namespace EightBall.Engine.Timing;

/// <summary>Resumes once the given scaled seconds have passed since the yield.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
