namespace EightBall.Engine.Tweening;

/// <summary>How a looping tween plays again: from the start each time, or back and forth.</summary>
public enum LoopKind
{
    Restart,
    PingPong,
}
