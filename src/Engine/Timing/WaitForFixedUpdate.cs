namespace EightBall.Engine.Timing;

/// <summary>Resumes right after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}
