namespace EightBall.Bench;

/// <summary>Cost of the engine's own frame loop with a busy scene.</summary>
public static class FrameBenchmark
{
    public static void Run() => Console.WriteLine("frame: not measured yet");
}
