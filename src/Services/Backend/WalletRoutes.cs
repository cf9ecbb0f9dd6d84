using System.Data.Common;
using Dapper;
using EightBall.Realtime;
using EightBall.Services.Backend.Store;

namespace EightBall.Services.Backend;

/// <summary>
/// "/wallets/": the balance, coins added and fees deducted. Each change is one transaction that
/// moves the balance and writes the move to the ledger, so a balance never goes below 0, never
/// passes the largest 32-bit amount, and a refused change leaves both untouched.
/// </summary>
public static class WalletRoutes
{
    /// <summary>The most a single add or deduction may move.</summary>
    public const long MaxAmount = 100_000_000;

    public const long MaxBalance = int.MaxValue;

    /// <summary>The ledger's kind of the registration's starting coins; an account has at most one.</summary>
    public const string InitialCreditKind = "initial-coins";

    public static void Map(RouteGroupBuilder session)
    {
        var group = session.MapGroup("/wallets");
        group.MapGet("/balance", Balance);
        group.MapPost("/add-balance", AddBalance);
        group.MapPost("/deduct-table-fee", DeductTableFee);
    }

    private static IResult Balance(HttpContext context, IBackendStore store)
    {
        var balance = store.BalanceOf(context.User.Id());
        return balance is { } b ? Results.Json(new { balance = b }) : throw ApiException.NotFound("The account no longer exists");
    }

    /// <summary>
    /// The one credit a client may ask for: the registration's starting coins, once per account. A
    /// repeat answers with the balance and credits nothing; any other amount is refused. Every other
    /// coin comes through a confirmed payment or a settled match.
    /// </summary>
    private static async Task<IResult> AddBalance(HttpContext context, IBackendStore store)
    {
        var body = await JsonBody.ReadAsync(context.Request);
        var amount = body.Integer("amount", 0, MaxAmount);
        if (amount != ShopPrices.InitialCoins)
            throw new ApiException(StatusCodes.Status403Forbidden,
                "Coins are added only by a payment or a won match; the one free credit is the new account's " + ShopPrices.InitialCoins);
        var me = context.User.Id();
        try
        {
            var balance = await MoveAsync(store, me, amount, InitialCreditKind, "");
            return Results.Json(new { balance });
        }
        catch (Microsoft.Data.Sqlite.SqliteException e) when (e.SqliteErrorCode == 19)
        {
            // The account had its starting coins already: the ledger's unique entry refused a second one.
            return store.BalanceOf(me) is { } balance
                ? Results.Json(new { balance, message = "The starting coins were credited already" })
                : throw ApiException.NotFound("The account no longer exists");
        }
    }

    /// <summary>A debit of the player's own coins; the shops take an item's price this way before they record the item.</summary>
    private static async Task<IResult> DeductTableFee(HttpContext context, IBackendStore store, ShopDebits debits)
    {
        var body = await JsonBody.ReadAsync(context.Request);
        var amount = body.Integer("amount", 0, MaxAmount);
        var matchId = body.Text("matchId", 128, required: false);
        var me = context.User.Id();
        long balance;
        await using (var connection = await store.OpenAsync())
        await using (var transaction = await connection.BeginTransactionAsync())
        {
            balance = await MoveInAsync(connection, transaction, me, -amount, "table-fee", matchId);
            if (amount > 0) await ShopDebits.AddInAsync(connection, transaction, me, amount);
            await transaction.CommitAsync();
        }
        debits.Debited();
        return Results.Json(new { balance });
    }

    /// <summary>Moves the balance by <paramref name="delta"/> and records it, or refuses and changes nothing.</summary>
    internal static async Task<long> MoveAsync(IBackendStore store, string userId, long delta, string kind, string matchId)
    {
        await using var connection = await store.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        var balance = await MoveInAsync(connection, transaction, userId, delta, kind, matchId);
        await transaction.CommitAsync();
        return balance;
    }

    /// <summary>One move inside the caller's transaction; a refusal throws and the caller's transaction rolls back.</summary>
    internal static async Task<long> MoveInAsync(DbConnection connection, DbTransaction transaction, string userId, long delta, string kind, string matchId)
    {
        var changed = await connection.ExecuteAsync(
            """
            UPDATE users SET balance = balance + @delta
            WHERE id = @userId AND balance + @delta >= 0 AND balance + @delta <= @max
            """,
            new { delta, userId, max = MaxBalance }, transaction);
        if (changed == 0) throw await RefusalAsync(connection, transaction, userId, delta);
        var balance = await connection.ExecuteScalarAsync<long>("SELECT balance FROM users WHERE id = @userId", new { userId }, transaction);
        await connection.ExecuteAsync(
            """
            INSERT INTO wallet_moves (user_id, amount, kind, match_id, balance_after, created_at)
            VALUES (@userId, @delta, @kind, @matchId, @balance, @now)
            """,
            new { userId, delta, kind, matchId, balance, now = Clock.Now() }, transaction);
        return balance;
    }

    private static async Task<ApiException> RefusalAsync(DbConnection connection, DbTransaction transaction, string userId, long delta)
    {
        var exists = await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM users WHERE id = @userId", new { userId }, transaction);
        if (exists == 0) return ApiException.NotFound("The account no longer exists");
        return delta < 0
            ? ApiException.BadRequest("Not enough coins")
            : ApiException.BadRequest("The balance would pass the largest amount a wallet can hold");
    }
}
