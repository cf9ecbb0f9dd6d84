using Npgsql;

namespace EightBall.Services.Tests.Support;

/// <summary>Databases of their own on a PostgreSQL server, for the tests and the benchmarks that share one.</summary>
public static class PostgresDatabases
{
    /// <summary>A new empty database on <paramref name="server"/>, named from <paramref name="prefix"/>; its connection string.</summary>
    public static async Task<string> CreateAsync(string server, string prefix)
    {
        var name = prefix + Guid.NewGuid().ToString("N");
        await using (var admin = new NpgsqlConnection(server))
        {
            await admin.OpenAsync();
            await using var create = new NpgsqlCommand("CREATE DATABASE " + name, admin);
            await create.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(server) { Database = name }.ConnectionString;
    }

    /// <summary>Drops a database <see cref="CreateAsync"/> made, once nothing uses it.</summary>
    public static async Task DropAsync(string server, string connectionString)
    {
        var database = new NpgsqlConnectionStringBuilder(connectionString).Database;
        NpgsqlConnection.ClearAllPools();
        await using var admin = new NpgsqlConnection(server);
        await admin.OpenAsync();
        await using var drop = new NpgsqlCommand("DROP DATABASE IF EXISTS " + database + " WITH (FORCE)", admin);
        await drop.ExecuteNonQueryAsync();
    }
}
