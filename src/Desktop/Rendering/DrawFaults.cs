using System.Runtime.CompilerServices;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;

namespace EightBall.Desktop.Rendering;

/// <summary>
/// Something that cannot be drawn (a bad texture rectangle, broken points) is skipped and logged
/// once for that component, so one faulty object neither stops the frame nor floods the log.
/// </summary>
internal sealed class DrawFaults
{
    private readonly ConditionalWeakTable<Component, object> reported = [];

    public void Report(Component component, Exception e)
    {
        if (reported.TryGetValue(component, out _)) return;
        reported.Add(component, e);
        Log.Error($"Draw: {component.GetType().Name} on '{component.GameObject?.Name}' could not be drawn and is skipped: {e.Message}");
    }
}
