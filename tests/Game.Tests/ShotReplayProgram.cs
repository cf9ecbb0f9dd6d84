using EightBall.Game.Tests.Table;

namespace EightBall.Game.Tests;

/// <summary>
/// The test assembly's entry point, for the tests that need a second process: "shot-states FILE"
/// plays the determinism shot and writes its ball states to FILE. The test runner never calls it.
/// </summary>
public static class ShotReplayProgram
{
    public const string Command = "shot-states";

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != Command)
        {
            Console.Error.WriteLine("usage: " + Command + " FILE");
            return 2;
        }
        File.WriteAllText(args[1], DeterminismShot.Play());
        return 0;
    }
}
