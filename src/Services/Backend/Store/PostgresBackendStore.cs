using System.Data.Common;
using Dapper;
using Npgsql;

namespace EightBall.Services.Backend.Store;

/// <summary>
/// The backend's data in a PostgreSQL database, for services that run as several instances on one
/// database. The schema is created and upgraded when the store is built, under an advisory lock, so
/// instances that start together upgrade it once. The routes' transactions keep their guarantees at
/// PostgreSQL's default isolation: every balance change is a single conditional UPDATE of the row,
/// which waits for a concurrent change of that row and checks its condition again on the new value.
/// </summary>
public sealed class PostgresBackendStore : IBackendStore, IDisposable
{
    // Any fixed number of ours: every instance takes the same lock while it upgrades the schema.
    private const long SchemaLock = 0x8BA11;

    private readonly NpgsqlDataSource dataSource;

    public PostgresBackendStore(string connectionString)
    {
        NpgsqlConnection connection;
        try
        {
            dataSource = NpgsqlDataSource.Create(connectionString);
            connection = dataSource.OpenConnection();
        }
        catch (Exception e) when (e is NpgsqlException or ArgumentException or InvalidOperationException)
        {
            throw new EngineUnreachableException("PostgreSQL", AddressOf(connectionString), "Backend:Store", e);
        }
        using var open = connection;
        connection.Execute("SELECT pg_advisory_lock(@key)", new { key = SchemaLock });
        try
        {
            SchemaMigrations.Apply(connection, SqlDialect.Postgres);
            SeedData.Apply(connection);
        }
        finally
        {
            connection.Execute("SELECT pg_advisory_unlock(@key)", new { key = SchemaLock });
        }
    }

    /// <summary>Host, port and database of a connection string, without its password; "an unreadable connection string" when it is one.</summary>
    private static string AddressOf(string connectionString)
    {
        try
        {
            var parts = new NpgsqlConnectionStringBuilder(connectionString);
            return $"{parts.Host}:{parts.Port}/{parts.Database}";
        }
        catch (ArgumentException)
        {
            return "an unreadable connection string";
        }
    }

    public async Task<DbConnection> OpenAsync(CancellationToken cancel = default) => await dataSource.OpenConnectionAsync(cancel);

    public long? BalanceOf(string userId)
    {
        using var connection = dataSource.OpenConnection();
        return connection.ExecuteScalar<long?>("SELECT balance FROM users WHERE id = @userId", new { userId });
    }

    public void Dispose() => dataSource.Dispose();
}
