namespace EightBall.Engine.Timing;

/// <summary>Resumes in the first task phase in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : IWaitCondition
{
    public bool KeepWaiting => condition();
}
