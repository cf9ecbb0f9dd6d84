namespace EightBall.Engine.Timing;

/// <summary>A wait that the scheduler polls once per frame, in the task phase, until it is over.</summary>
public interface IWaitCondition
{
    bool KeepWaiting { get; }
}

/// <summary>Resumes once the given scaled seconds have passed since the yield.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes once the given real seconds have passed, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition) : IWaitCondition
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IWaitCondition
{
    public bool KeepWaiting => condition();
}

/// <summary>Resumes right after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes at the end of the current frame, after it has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes when a task (an HTTP reply, a file read) has finished, in whatever way.</summary>
public sealed class WaitForTask(Task task) : IWaitCondition
{
    public Task Task { get; } = task;
    public bool KeepWaiting => !Task.IsCompleted;
}
