namespace EightBall.Engine.Tests;

/// <summary>
/// The log is one for the whole process. Tests that write failure lines on purpose, or that check
/// no failure line was written, run on their own, after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogSensitiveCollection
{
    public const string Name = "log sensitive";
}
