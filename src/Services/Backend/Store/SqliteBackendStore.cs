using System.Collections.Concurrent;
using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;

namespace EightBall.Services.Backend.Store;

/// <summary>
/// The backend's data in one SQLite file in write-ahead-log mode, its schema created and upgraded
/// when the store is built. Connections are pooled by the driver; each call opens its own.
/// </summary>
public sealed class SqliteBackendStore : IBackendStore, IDisposable
{
    private const string BalanceQuery = "SELECT balance FROM users WHERE id = @id";
    private const int MaxKeptReaders = 64;
    private readonly ConcurrentBag<PreparedRead> balanceReaders = [];
    private readonly string connectionString;
    private readonly bool setSynchronousOnOpen;

    public SqliteBackendStore(string databasePath)
    {
        DatabasePath = databasePath;
        var folder = Path.GetDirectoryName(Path.GetFullPath(databasePath))!;
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else
            {
                Directory.CreateDirectory(folder, OwnerFolder);
                // A folder made by an older build or by hand keeps its mode when it exists already.
                File.SetUnixFileMode(folder, OwnerFolder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServicesDatabaseException(databasePath, "cannot be made: its folder cannot be made (" + e.Message + ")", e);
        }
        DatabaseFileCheck.RequireSound(databasePath);
        // SQLite gives the write-ahead log and its shared-memory index the mode of the database
        // file, so the database is made the owner's alone before SQLite first opens it.
        if (!OperatingSystem.IsWindows() && !File.Exists(databasePath))
            new FileStream(databasePath, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerFile }).Dispose();
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        try
        {
            using var connection = new SqliteConnection(connectionString);
            connection.Open();
            // WAL lets readers go on while one writer commits; it is kept in the file once set.
            connection.Execute("PRAGMA journal_mode=WAL;");
            // Every commit must reach the disk before it is answered, so a wallet write that answered stays.
            // The bundled SQLite does that by default (synchronous FULL); only a build that does not is told on each open.
            setSynchronousOnOpen = connection.ExecuteScalar<long>("PRAGMA synchronous;") < 2;
            SchemaMigrations.Apply(connection, SqlDialect.Sqlite);
            SeedData.Apply(connection);
        }
        catch (SqliteException e)
        {
            // Each step runs in its own transaction, so a step that failed left the file as it was.
            SqliteConnection.ClearPool(new SqliteConnection(connectionString));
            throw new ServicesDatabaseException(databasePath, "cannot be used (" + e.Message.Split('\n')[0] + ")", e);
        }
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

    public long? BalanceOf(string userId)
    {
        if (!balanceReaders.TryTake(out var reader)) reader = new PreparedRead(connectionString, BalanceQuery);
        try
        {
            reader.Id.Value = userId;
            return reader.Command.ExecuteScalar() is long balance ? balance : null;
        }
        catch
        {
            reader.Dispose();
            throw;
        }
        finally
        {
            if (balanceReaders.Count < MaxKeptReaders) balanceReaders.Add(reader);
            else reader.Dispose();
        }
    }

    public void Dispose()
    {
        while (balanceReaders.TryTake(out var reader)) reader.Dispose();
    }

    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;

    /// <summary>The database and, when they are there, its log and shared-memory files (those of an older build included).</summary>
    private static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
            if (File.Exists(file)) File.SetUnixFileMode(file, OwnerFile);
    }

    /// <summary>A connection of its own with one statement prepared once; each run is its own read transaction, so it sees every commit.</summary>
    private sealed class PreparedRead : IDisposable
    {
        private readonly SqliteConnection connection;

        public PreparedRead(string connectionString, string sql)
        {
            connection = new SqliteConnection(connectionString);
            connection.Open();
            Command = connection.CreateCommand();
            Command.CommandText = sql;
            Id = Command.Parameters.Add("@id", SqliteType.Text);
            Id.Value = "";
            Command.Prepare();
        }

        public SqliteCommand Command { get; }
        public SqliteParameter Id { get; }

        public void Dispose()
        {
            Command.Dispose();
            connection.Dispose();
        }
    }
}
