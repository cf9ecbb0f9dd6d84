namespace EightBall.Services.Backend.Store;

/// <summary>
/// The services' database cannot be used as it is: damaged, not a database, a folder, or out of reach.
/// The file is left exactly as it was; <see cref="Exception.Message"/> is one line naming the file and
/// what the player can do, fit to be shown or printed as it stands.
/// </summary>
public sealed class ServicesDatabaseException(string databasePath, string problem, Exception? inner = null)
    : Exception($"The services' database {databasePath} {problem}; it was left as it is. "
        + "Move it away (or restore a copy) and start again: a new empty database is made in its place.", inner)
{
    public string DatabasePath { get; } = databasePath;

    /// <summary>What is wrong, for example "is damaged (SQLite's integrity check failed)".</summary>
    public string Problem { get; } = problem;
}
