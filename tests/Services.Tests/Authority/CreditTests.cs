/*
 * Exercises the add-balance call from a client's side and checks each outcome twice, in the HTTP
 * answer and in the stored wallet. One test sends amounts that must be refused; the other repeats
 * the permitted amount, at the same time and again after spending.
 */
using EightBall.Realtime;
using EightBall.Services.Tests.Support;

namespace EightBall.Services.Tests.Authority;

/// <summary>A client asks for no coins but the new account's starting credit, and that once.</summary>
public class CreditTests
{
    /// <summary>
    /// 49 and 51 lie one either side of the starting 50, so only the exact amount can pass.
    /// </summary>
    [Theory]
    [InlineData(100_000_000)]
    [InlineData(49)]
    [InlineData(51)]
    [InlineData(0)]
    public async Task Any_credit_but_the_starting_coins_is_refused_and_moves_nothing(long amount)
    {
        await using var s = await RunningServices.StartAsync();
        var (token, me) = await s.RegisterAndLoginAsync("greedy@example.com");
        // The deposit precedes the snapshot, so the comparison runs against a wallet already in
        // use.
        await s.DepositAsync(token, 7);
        var before = s.Wallet(me);
        var (status, text) = await s.SendAsync(HttpMethod.Post, "/wallets/add-balance", token, $$"""{"amount":{{amount}}}""");
        Assert.Equal(403, status);
        Assert.NotEmpty(AuthorityTestSupport.Message(text));
        Assert.Equal(before.Balance, s.Wallet(me).Balance);
        Assert.Equal(before.Moves, s.Wallet(me).Moves);
    }

    [Fact]
    public async Task The_starting_coins_are_credited_once_however_often_and_however_fast_they_are_asked_for()
    {
        await using var s = await RunningServices.StartAsync();
        var (token, me) = await s.RegisterAndLoginAsync("fresh@example.com");
        var body = $$"""{"amount":{{ShopPrices.InitialCoins}}}""";
        // The twelve requests start without waiting for each other. All must answer 200 with the
        // same balance, so a repeat succeeds but adds nothing.
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => s.SendAsync(HttpMethod.Post, "/wallets/add-balance", token, body)));
        Assert.All(answers, a => Assert.Equal(200, a.Status));
        Assert.All(answers, a => Assert.Contains($"\"balance\":{ShopPrices.InitialCoins}", a.Text));
        var (balance, moves) = s.Wallet(me);
        Assert.Equal(ShopPrices.InitialCoins, balance);
        Assert.Equal([(ShopPrices.InitialCoins, "initial-coins")], moves);

        // Spent down to 0, a repeat still credits nothing.
        Assert.Equal(200, (await s.SendAsync(HttpMethod.Post, "/wallets/deduct-table-fee", token, """{"amount":50,"matchId":""}""")).Status);
        // The fee of 50 emptied the wallet; a rule that looked only at the balance would credit it
        // again here.
        var again = await s.SendAsync(HttpMethod.Post, "/wallets/add-balance", token, body);
        Assert.Equal((200, 0L), (again.Status, s.Wallet(me).Balance));
        Assert.Contains("\"balance\":0", again.Text);
    }
}
