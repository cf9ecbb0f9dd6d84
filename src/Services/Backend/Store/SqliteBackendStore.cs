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
        SchemaMigrations.Apply(connection, SqlDialect.Sqlite);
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

    private static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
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
