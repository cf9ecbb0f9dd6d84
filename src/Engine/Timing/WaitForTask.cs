namespace EightBall.Engine.Timing;

/// <summary>Resumes when a task (an HTTP reply, a file read) has finished, in whatever way.</summary>
public sealed class WaitForTask(Task task) : IWaitCondition
{
    public Task Task { get; } = task;
    public bool KeepWaiting => !Task.IsCompleted;
}
