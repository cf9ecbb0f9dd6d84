using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;

namespace EightBall.Services.Backend.Store;

/// <summary>
/// The backend's data in one SQLite file in write-ahead-log mode, its schema created and upgraded
/// when the store is built. Connections are pooled by the driver; each call opens its own.
/// </summary>
public sealed class SqliteBackendStore : IBackendStore
{
    private readonly string connectionString;
    private readonly bool setSynchronousOnOpen;

    public SqliteBackendStore(string databasePath)
    {
        DatabasePath = databasePath;
        var folder = Path.GetDirectoryName(Path.GetFullPath(databasePath))!;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        // WAL lets readers go on while one writer commits; it is kept in the file once set.
        connection.Execute("PRAGMA journal_mode=WAL;");
        // Every commit must reach the disk before it is answered, so a wallet write that answered stays.
        // The bundled SQLite does that by default (synchronous FULL); only a build that does not is told on each open.
        setSynchronousOnOpen = connection.ExecuteScalar<long>("PRAGMA synchronous;") < 2;
        SchemaMigrations.Apply(connection);
        SeedData.Apply(connection);
        RestrictToOwner(databasePath);
    }

    public string DatabasePath { get; }

    public async Task<DbConnection> OpenAsync(CancellationToken cancel = default)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancel);
        if (setSynchronousOnOpen) await connection.ExecuteAsync("PRAGMA synchronous=FULL;");
        return connection;
    }

    private static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }
}
