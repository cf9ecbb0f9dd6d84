namespace EightBall.Engine.Timing;

/// <summary>A wait that the scheduler polls once per frame, in the task phase, until it is over.</summary>
public interface IWaitCondition
{
    bool KeepWaiting { get; }
}
