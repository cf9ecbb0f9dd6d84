namespace EightBall.Bench;

/// <summary>A hard break simulated to rest on one thread.</summary>
public static class PhysicsBenchmark
{
    public static void Run() => Console.WriteLine("physics: not measured yet");
}
