/*
 * Runs several service instances against one real PostgreSQL database, where a lock inside a
 * single process cannot protect the data. Each test makes a database of its own, starts the
 * instances on it and then reads the tables directly through Dapper, so the verdict rests on
 * stored rows as well as on HTTP answers. The drop sits in a finally block, so a failed assertion
 * does not leave the database behind.
 */
using Dapper;
using EightBall.Services.Tests.Support;
using Npgsql;

namespace EightBall.Services.Tests.Backend;

/// <summary>The backend on PostgreSQL: two instances on one database, their wallet moves at the same moment.</summary>
public sealed class PostgresStoreTests
{
    [PostgresFact]
    public async Task Two_instances_on_one_database_never_take_a_balance_below_zero_and_keep_the_ledger_equal_to_it()
    {
        var database = await TestEngines.NewDatabaseAsync();
        try
        {
            await using var first = await RunningServices.OnDatabaseAsync(database);
            await using var second = await RunningServices.OnDatabaseAsync(database);
            var (token, userId) = await first.RegisterAndLoginAsync("pg-" + Guid.NewGuid().ToString("N")[..8] + "@example.com");
            using (var credit = RunningServices.Authorized(HttpMethod.Post, "/wallets/add-balance", token, """{"amount":50}"""))
                (await first.Http.SendAsync(credit)).EnsureSuccessStatusCode();

            // 50 coins, 120 deductions of one coin sent at once to either instance: exactly 50 go through.
            var answers = await Task.WhenAll(Enumerable.Range(0, 120).Select(async i =>
            {
                // Even numbers go to the first instance and odd ones to the second, 60 each, so
                // the two compete for the same row.
                var services = i % 2 == 0 ? first : second;
                using var deduct = RunningServices.Authorized(HttpMethod.Post, "/wallets/deduct-table-fee", token, """{"amount":1,"matchId":"m"}""");
                using var reply = await services.Http.SendAsync(deduct);
                return (int)reply.StatusCode;
            }));

            Assert.Equal(50, answers.Count(s => s == 200));
            Assert.Equal(70, answers.Count(s => s == 400));
            await using var connection = new NpgsqlConnection(database);
            var balance = await connection.ExecuteScalarAsync<long>("SELECT balance FROM users WHERE id = @userId", new { userId });
            // The ledger holds one move of +50 and fifty of -1, which sum to 0. COALESCE turns the
            // NULL that SUM gives for no rows into 0.
            var ledger = await connection.ExecuteScalarAsync<long>("SELECT COALESCE(SUM(amount), 0) FROM wallet_moves WHERE user_id = @userId", new { userId });
            Assert.Equal((0L, 0L), (balance, ledger));
        }
        finally
        {
            await TestEngines.DropDatabaseAsync(database);
        }
    }

    [PostgresFact]
    public async Task Instances_that_start_together_build_the_schema_once()
    {
        var database = await TestEngines.NewDatabaseAsync();
        try
        {
            // Task.Run puts each start on the thread pool, so the synchronous part of one start
            // does not hold back the next.
            var started = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => RunningServices.OnDatabaseAsync(database))));
            foreach (var s in started) await s.DisposeAsync();
            await using var connection = new NpgsqlConnection(database);
            var versions = (await connection.QueryAsync<int>("SELECT version FROM schema_version ORDER BY version")).ToArray();
            // The versions must run 1, 2, 3 and so on without a gap or a repeat: rows 1, 2, 2
            // would be compared with 1, 2, 3 and fail. The length comes from the table, so a
            // further schema version needs no change here.
            Assert.Equal(Enumerable.Range(1, versions.Length), versions);
        }
        finally
        {
            await TestEngines.DropDatabaseAsync(database);
        }
    }
}
