using System.Data.Common;
using System.Globalization;
using Dapper;
using Microsoft.Extensions.Options;

namespace EightBall.Services.Backend;

/// <summary>
/// The shops take an item's coins through the wallet's deduction first and record the item after; the
/// record is accepted only against such a debit, made by the same player within the last minutes, for
/// at least the item's price and not used by another record. The two calls of one purchase travel side
/// by side, so a record that finds no debit waits a moment for one on its way.
/// </summary>
public sealed class ShopDebits(IOptions<BackendOptions> options)
{
    /// <summary>How long a debit stays good for a purchase.</summary>
    public static readonly TimeSpan Validity = TimeSpan.FromMinutes(5);

    private TaskCompletionSource debited = NewSignal();
    private int waiting;

    /// <summary>Records waiting for a debit just now.</summary>
    internal int Waiting => Volatile.Read(ref waiting);

    /// <summary>Records a deduction as a debit a purchase may consume, inside the deduction's transaction.</summary>
    internal static Task AddInAsync(DbConnection connection, DbTransaction transaction, string userId, long amount) =>
        connection.ExecuteAsync(
            "INSERT INTO shop_debits (user_id, amount, created_at, consumed_for) VALUES (@userId, @amount, @now, '')",
            new { userId, amount, now = Clock.Now() }, transaction);

    /// <summary>Wakes the records waiting for a debit; called after a deduction committed.</summary>
    public void Debited() => Interlocked.Exchange(ref debited, NewSignal()).TrySetResult();

    /// <summary>
    /// Runs <paramref name="record"/> until it succeeds or the wait is over. The record consumes a debit
    /// through <see cref="TryConsumeInAsync"/>, passing on the flag it is given, and answers true, or false
    /// when it found none. While the wait lasts only a debit of the exact price will do, so two purchases
    /// whose debits arrive crosswise each take their own; at its end any debit large enough does.
    /// </summary>
    public async Task<bool> WithDebitAsync(Func<bool, Task<bool>> record, CancellationToken cancel)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(Math.Clamp(options.Value.PurchaseDebitWaitSeconds, 0, 60));
        while (true)
        {
            // Taken before the look, so a debit committed between the look and the wait is not missed.
            var signal = Volatile.Read(ref debited).Task;
            if (await record(true)) return true;
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return await record(false);
            Interlocked.Increment(ref waiting);
            try
            {
                await signal.WaitAsync(left, cancel);
            }
            catch (TimeoutException)
            {
                return await record(false);
            }
            finally
            {
                Interlocked.Decrement(ref waiting);
            }
        }
    }

    /// <summary>Consumes a debit of the price (<paramref name="exact"/>) or the smallest larger one for <paramref name="item"/>; false when there is none.</summary>
    internal static async Task<bool> TryConsumeInAsync(DbConnection connection, DbTransaction transaction, string userId, long price, string item, bool exact)
    {
        var since = DateTimeOffset.UtcNow.Subtract(Validity).ToString("O", CultureInfo.InvariantCulture);
        var consumed = await connection.ExecuteAsync(
            """
            UPDATE shop_debits SET consumed_for = @item
            WHERE id = (SELECT id FROM shop_debits
                        WHERE user_id = @userId AND consumed_for = '' AND amount >= @price AND (@exact = 0 OR amount = @price) AND created_at >= @since
                        ORDER BY amount, id LIMIT 1)
            """,
            new { item, userId, price, since, exact = exact ? 1 : 0 }, transaction);
        return consumed == 1;
    }

    public static ApiException NoDebit() =>
        new(StatusCodes.Status402PaymentRequired, "No payment for this item was taken; buy it in the shop");

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
