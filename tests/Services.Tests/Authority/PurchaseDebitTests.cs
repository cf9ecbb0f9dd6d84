/*
 * Buys shop items over HTTP and checks that each record uses up a debit made beforehand by the
 * same player. A purchase takes two calls: a debit on the wallet route, then the item's own route,
 * which waits a configured time for a matching debit. The tests set that wait through a start
 * option, short where a refusal is expected and longer where a debit arrives late. They read the
 * database directly to compare what a player owns, the balance and the debits left unused.
 */
using System.Text.Json;
using Dapper;
using EightBall.Services.Tests.Support;
using EightBall.Services.Backend;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace EightBall.Services.Tests.Authority;

/// <summary>Items are owned only when the shop took their price first: a purchase record needs an unused debit of the same player.</summary>
public class PurchaseDebitTests
{
    /// <summary>
    /// Returns the status and the body text as plain values, so the request and the reply can be
    /// disposed here.
    /// </summary>
    private static async Task<(int Status, string Text)> SendAsync(RunningServices s, HttpMethod method, string path, string token, string? json = null)
    {
        using var request = RunningServices.Authorized(method, path, token, json);
        // A change without JSON, such as the avatar purchase, gets an empty body rather than no
        // content at all.
        if (json is null && method != HttpMethod.Get) request.Content = new ByteArrayContent([]);
        using var reply = await s.Http.SendAsync(request);
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The doubled dollar sign makes only double braces a placeholder, so the single braces stay as
    /// JSON.
    /// </summary>
    private static Task<(int Status, string Text)> DebitAsync(RunningServices s, string token, long amount) =>
        SendAsync(s, HttpMethod.Post, "/wallets/deduct-table-fee", token, $$"""{"amount":{{amount}},"matchId":"shop"}""");

    /// <summary>
    /// Gathers what a purchase or a debit can change for one player. The result is a tuple,
    /// compared by value, so one assertion covers items, balance and the number of moves.
    /// </summary>
    private static (string Cues, string Chats, long Avatars, long Balance, long Moves) Owned(RunningServices s, string userId)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(s.DataFolder, "services.db")};Pooling=False");
        var row = connection.QuerySingle<(string, string, long)>("SELECT owned_cues, owned_chats, balance FROM users WHERE id = @userId", new { userId });
        var avatars = connection.ExecuteScalar<long>("SELECT COUNT(*) FROM owned_avatars WHERE user_id = @userId", new { userId });
        var moves = connection.ExecuteScalar<long>("SELECT COUNT(*) FROM wallet_moves WHERE user_id = @userId", new { userId });
        return (row.Item1, row.Item2, avatars, row.Item3, moves);
    }

    /// <summary>
    /// The price must be the one the shop asks for the item, because the test makes its debits one
    /// coin under it and exactly at it.
    /// </summary>
    public static TheoryData<string, string, string?, int> Items => new()
    {
        // item, path, body, price
        { "cue", "/users/me/buy-cue", """{"index":4}""", 1000 },
        { "chat pack", "/users/me/buy-chat", """{"index":2}""", 150 },
        { "avatar", "/avatars/purchase/8", null, 2000 },
    };

    [Theory]
    [MemberData(nameof(Items))]
    public async Task An_item_is_recorded_only_against_an_unused_debit_of_its_price_by_the_same_player(string item, string path, string? body, int price)
    {
        // Every refused purchase waits this long for a debit, so a short wait keeps the refusals
        // quick.
        await using var s = await RunningServices.StartAsync(null, "--Backend:PurchaseDebitWaitSeconds=0.3");
        var (token, me) = await s.RegisterAndLoginAsync("buyer@example.com");
        var (otherToken, _) = await s.RegisterAndLoginAsync("other@example.com");
        // The buyer's three debits come to just under three times the price, so ten times the
        // price keeps a low balance from being the cause of a refusal. For the cue that is 999 +
        // 1000 + 1000 = 2999 out of 10000.
        await s.DepositAsync(token, 10 * price);
        await s.DepositAsync(otherToken, 10 * price);
        var method = item == "avatar" ? HttpMethod.Post : HttpMethod.Patch;
        var start = Owned(s, me);

        // No debit at all, with a balance of ten times the price: refused, nothing owned, nothing moved.
        var refused = await SendAsync(s, method, path, token, body);
        Assert.Equal(402, refused.Status);
        Assert.Contains("\"message\"", refused.Text);
        Assert.Equal(start, Owned(s, me));

        // A debit one coin short, another player's debit, and a debit too old do not pay for it either.
        Assert.Equal(200, (await DebitAsync(s, token, price - 1)).Status);
        Assert.Equal(200, (await DebitAsync(s, otherToken, price)).Status);
        Assert.Equal(200, (await DebitAsync(s, token, price)).Status);
        // Only the buyer's debit of the exact price is aged; the one that is a coin short stays
        // fresh and must fail on its amount alone.
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(s.DataFolder, "services.db")};Pooling=False"))
            connection.Execute("UPDATE shop_debits SET created_at = @old WHERE user_id = @me AND amount = @price",
                new { old = DateTimeOffset.UtcNow.AddMinutes(-6).ToString("O"), me, price });
        // A new snapshot is needed because the debits themselves changed the balance and the
        // moves.
        var afterDebits = Owned(s, me);
        Assert.Equal(402, (await SendAsync(s, method, path, token, body)).Status);
        Assert.Equal(afterDebits, Owned(s, me));

        // A fresh debit of the price pays for one record, and only one.
        Assert.Equal(200, (await DebitAsync(s, token, price)).Status);
        Assert.Equal(200, (await SendAsync(s, method, path, token, body)).Status);
        var bought = Owned(s, me);
        // The three parts are joined into one text so that the same check serves whichever item
        // the row buys.
        Assert.NotEqual(afterDebits.Cues + afterDebits.Chats + afterDebits.Avatars, bought.Cues + bought.Chats + bought.Avatars);
        // The buyer made two debits of the full price, the aged one and the fresh one. One left
        // means that the purchase used exactly one; the short debit falls below the counted
        // amount.
        Assert.Equal(1, await UnusedDebitsAsync(s, me, price));
    }

    [Fact]
    public async Task Two_purchases_whose_debits_come_crosswise_each_take_their_own_and_a_larger_debit_pays_only_when_no_exact_one_comes()
    {
        await using var s = await RunningServices.StartAsync(null, "--Backend:PurchaseDebitWaitSeconds=2");
        var (token, me) = await s.RegisterAndLoginAsync("quick@example.com");
        // Exactly the sum of the three debits made below: 1650.
        await s.DepositAsync(token, 1000 + 150 + 500);

        // The cue's debit is in; the chat pack's record comes before the chat pack's debit.
        Assert.Equal(200, (await DebitAsync(s, token, 1000)).Status);
        // Not awaited, because this request has to be pending while the debit of 150 is made.
        var chat = SendAsync(s, HttpMethod.Patch, "/users/me/buy-chat", token, """{"index":2}""");
        var debits = s.App.Services.GetRequiredService<ShopDebits>();
        // Waits until the purchase is really waiting for a debit, since otherwise the crosswise
        // order would depend on timing. The loop also ends if the reply comes early, and after 30
        // seconds the delay throws instead of hanging the run.
        using (var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
            while (debits.Waiting == 0 && !chat.IsCompleted) await Task.Delay(5, patience.Token);
        Assert.Equal(200, (await DebitAsync(s, token, 150)).Status);
        Assert.Equal(200, (await chat).Status);
        // Works only if the chat pack left the 1000 alone: had it taken that debit, only 150 would
        // remain for a cue that costs 1000.
        Assert.Equal(200, (await SendAsync(s, HttpMethod.Patch, "/users/me/buy-cue", token, """{"index":4}""")).Status);
        Assert.Equal((";'2'", "'0';'4'"), (Owned(s, me).Chats, Owned(s, me).Cues));

        // Only a larger debit there: after the wait it pays.
        Assert.Equal(200, (await DebitAsync(s, token, 500)).Status);
        Assert.Equal(200, (await SendAsync(s, HttpMethod.Patch, "/users/me/buy-chat", token, """{"index":3}""")).Status);
        // Counting from an amount of 1 takes in every size of debit, so 0 means that the 1000, the
        // 150 and the 500 were all used.
        Assert.Equal(0, await UnusedDebitsAsync(s, me, 1));
    }

    /// <summary>
    /// Counts debits of the given price or more, so larger ones are included.
    /// </summary>
    private static async Task<long> UnusedDebitsAsync(RunningServices s, string me, long price)
    {
        await using var connection = new SqliteConnection($"Data Source={Path.Combine(s.DataFolder, "services.db")};Pooling=False");
        return await connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM shop_debits WHERE user_id = @me AND consumed_for = '' AND amount >= @price", new { me, price });
    }
}
