using EightBall.Engine.Scenes;

namespace EightBall.Engine.Timing;

/// <summary>A call scheduled for later, once or repeating, that can be cancelled.</summary>
public sealed class TimedCall
{
    internal TimedCall(Component host, Action action, double due, float rate)
    {
        Host = host;
        Action = action;
        Due = due;
        Rate = rate;
    }

    public Component Host { get; }
    internal Action Action { get; }
    internal double Due { get; set; }
    internal float Rate { get; }
    public bool IsCancelled { get; private set; }
    public bool IsRepeating => Rate > 0;

    public void Cancel() => IsCancelled = true;
}
