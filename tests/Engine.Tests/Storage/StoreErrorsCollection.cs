namespace EightBall.Engine.Tests.Storage;

/// <summary>
/// The store tests write warnings and errors on purpose ("... failed"); the log is one for the whole
/// process, so they run on their own, after the tests that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StoreErrorsCollection
{
    public const string Name = "store errors";
}
