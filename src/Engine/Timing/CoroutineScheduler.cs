using System.Collections;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;

namespace EightBall.Engine.Timing;

/// <summary>
/// Runs step-wise tasks and timed calls. A task runs at once up to its first yield, then resumes
/// once per frame in the task phase (or after a fixed step, or at the end of the frame) when its
/// wait is over. Tasks end with their host component or when its object goes inactive.
/// </summary>
public sealed class CoroutineScheduler
{
    private readonly Time time;
    private readonly List<Coroutine> running = [];
    private readonly List<TimedCall> timedCalls = [];

    internal CoroutineScheduler(Time time) => this.time = time;

    public int RunningCount => running.Count(c => !c.IsDone);

    public Coroutine Start(Component host, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(host, routine);
        if (!host.IsAlive || !host.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Task not started: '{host.GameObject.Name}' is inactive or destroyed.");
            co.IsDone = true;
            return co;
        }
        running.Add(co);
        Advance(co);
        return co;
    }

    public void Stop(Coroutine co) => co.IsDone = true;

    public void StopAll(Component host)
    {
        foreach (var co in running) if (co.Host == host) co.IsDone = true;
    }

    internal void StopAllOf(GameObject obj)
    {
        foreach (var co in running) if (co.Host.GameObject == obj) co.IsDone = true;
    }

    public TimedCall Invoke(Component host, Action action, float delay, float rate)
    {
        var call = new TimedCall(host, action, time.TimeSinceStart + Math.Max(0, delay), rate);
        timedCalls.Add(call);
        return call;
    }

    /// <summary>Cancels the host's timed calls, or only those of <paramref name="action"/> when one is given.</summary>
    public void CancelTimedCalls(Component host, Action? action = null)
    {
        foreach (var call in timedCalls)
            if (Matches(call, host, action)) call.Cancel();
    }

    public bool HasTimedCalls(Component host, Action? action = null)
    {
        foreach (var call in timedCalls)
            if (Matches(call, host, action) && !call.IsCancelled) return true;
        return false;
    }

    private static bool Matches(TimedCall call, Component host, Action? action) =>
        call.Host == host && (action is null || call.Action.Equals(action));

    /// <summary>The per-frame task phase: timed calls that are due, then every task whose wait is over.</summary>
    internal void ResumeFrame()
    {
        RunTimedCalls();
        for (var i = 0; i < running.Count; i++)
        {
            var co = running[i];
            if (co.IsDone || !FrameWaitOver(co)) continue;
            Advance(co);
        }
        running.RemoveAll(c => c.IsDone);
    }

    internal void ResumeFixed() => ResumeMarked(WaitForFixedUpdate.Instance);

    internal void ResumeEndOfFrame() => ResumeMarked(WaitForEndOfFrame.Instance);

    /// <summary>Resumes the tasks that waited for this phase; tasks started during it wait for the next one.</summary>
    private void ResumeMarked(object marker)
    {
        var waiting = running.Count;
        for (var i = 0; i < waiting; i++)
        {
            var co = running[i];
            if (!co.IsDone && ReferenceEquals(co.Wait, marker)) Advance(co);
        }
    }

    private void RunTimedCalls()
    {
        for (var i = 0; i < timedCalls.Count; i++)
        {
            var call = timedCalls[i];
            if (!call.Host.IsAlive) call.Cancel();
            if (call.IsCancelled || time.TimeSinceStart + Time.Tolerance < call.Due) continue;
            if (call.IsRepeating) call.Due += call.Rate;
            else call.Cancel();
            try { call.Action(); }
            catch (Exception e) { Log.Error($"Timed call on '{call.Host.GameObject.Name}' failed: {e}"); }
        }
        timedCalls.RemoveAll(c => c.IsCancelled);
    }

    private bool FrameWaitOver(Coroutine co)
    {
        // Nothing resumes in the frame in which it yielded.
        if (time.FrameCount <= co.YieldFrame) return false;
        switch (co.Wait)
        {
            case WaitForFixedUpdate or WaitForEndOfFrame:
                return false;
            case null:
                return true;
            case WaitForSeconds or WaitForSecondsRealtime:
                var now = co.WaitRealtime ? time.UnscaledTime : time.TimeSinceStart;
                return now + Time.Tolerance >= co.WaitUntilTime;
            case IWaitCondition condition:
                return !condition.KeepWaiting;
            case Task task:
                return task.IsCompleted;
            default:
                return true;
        }
    }

    /// <summary>Runs the task's routine up to its next yield, stepping into nested routines.</summary>
    private void Advance(Coroutine co)
    {
        while (!co.IsDone)
        {
            if (!co.Host.IsAlive || !co.Host.GameObject.ActiveInHierarchy)
            {
                co.IsDone = true;
                return;
            }
            var routine = co.Stack.Peek();
            bool moved;
            try { moved = routine.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Task on '{co.Host.GameObject.Name}' failed: {e}");
                co.IsDone = true;
                return;
            }
            if (!moved)
            {
                co.Stack.Pop();
                if (co.Stack.Count > 0) continue;
                co.IsDone = true;
                ResumeWaitersOf(co);
                return;
            }
            if (routine.Current is IEnumerator nested)
            {
                co.Stack.Push(nested);
                continue;
            }
            SetWait(co, routine.Current);
            return;
        }
    }

    /// <summary>A task that waits for another goes on as soon as the other ends, not a frame later.</summary>
    private void ResumeWaitersOf(Coroutine finished)
    {
        for (var i = 0; i < running.Count; i++)
        {
            var co = running[i];
            if (!co.IsDone && ReferenceEquals(co.Wait, finished)) Advance(co);
        }
    }

    private void SetWait(Coroutine co, object? wait)
    {
        co.Wait = wait;
        co.YieldFrame = time.FrameCount;
        switch (wait)
        {
            case WaitForSeconds s:
                co.WaitRealtime = false;
                co.WaitUntilTime = time.TimeSinceStart + s.Seconds;
                break;
            case WaitForSecondsRealtime r:
                co.WaitRealtime = true;
                co.WaitUntilTime = time.UnscaledTime + r.Seconds;
                break;
        }
    }
}
