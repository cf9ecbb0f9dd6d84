namespace EightBall.Engine.Timing;

/// <summary>Resumes in the first task phase in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IWaitCondition
{
    public bool KeepWaiting => !condition();
}
