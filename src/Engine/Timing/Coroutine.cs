using System.Collections;
using EightBall.Engine.Scenes;

namespace EightBall.Engine.Timing;

/// <summary>A running step-wise task. It ends when its routine ends, when stopped, or with its host.</summary>
public sealed class Coroutine : IWaitCondition
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Wait;
    internal double WaitUntilTime;
    internal int YieldFrame;
    internal bool WaitRealtime;

    internal Coroutine(Component host, IEnumerator routine)
    {
        Host = host;
        Stack.Push(routine);
    }

    public Component Host { get; }
    public bool IsDone { get; internal set; }
    public bool KeepWaiting => !IsDone;
}
