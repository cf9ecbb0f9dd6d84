/*
 * Counts seconds from its construction with Stopwatch, unaffected by system time changes.
 */
using System.Diagnostics;

namespace EightBall.Engine.Timing;

public sealed class SystemClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}
