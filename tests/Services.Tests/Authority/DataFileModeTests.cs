using EightBall.Services.Tests.Support;

namespace EightBall.Services.Tests.Authority;

/// <summary>
/// Alone: other tests' services clear the process's shared connection pools when they stop, and the log
/// and shared-memory files go away with the last open connection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DatabaseFilesCollection
{
    public const string Name = "Database files";
}

/// <summary>The database, its write-ahead log and shared-memory file are the owner's alone, and so is their folder.</summary>
[Collection(DatabaseFilesCollection.Name)]
public class DataFileModeTests
{
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_database_files_and_their_folder_are_for_the_owner_alone(bool leftOpenByAnOlderBuild)
    {
        if (OperatingSystem.IsWindows()) return;
        var folder = Path.Combine(Path.GetTempPath(), "eightball-modes-" + Guid.NewGuid().ToString("N"));
        if (leftOpenByAnOlderBuild)
        {
            // A folder and a database file an older build left readable to everyone.
            Directory.CreateDirectory(folder, OwnerFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            File.WriteAllBytes(Path.Combine(folder, "services.db"), []);
            File.SetUnixFileMode(Path.Combine(folder, "services.db"), OwnerFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
        await using var s = await RunningServices.StartAsync(folder);
        await s.RegisterAndLoginAsync("modes@example.com");
        Assert.Equal(OwnerFolder, File.GetUnixFileMode(folder));
        foreach (var name in new[] { "services.db", "services.db-wal", "services.db-shm" })
        {
            var path = Path.Combine(folder, name);
            Assert.True(File.Exists(path), name + " is not there");
            Assert.Equal((name, OwnerFile), (name, File.GetUnixFileMode(path)));
        }
    }
}
