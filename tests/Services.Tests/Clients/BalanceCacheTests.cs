/*
 * Fetches the balance twice through the game's wallet client and counts the requests that reach a
 * local recording server, which tells a cached answer from a fetched one. The game clock is moved
 * by hand between the two fetches, so the test does not wait in real time. The label's text is
 * checked directly, without a server.
 */
using EightBall.Game.Backend;
using EightBall.Services.Tests.Support;

namespace EightBall.Services.Tests.Clients;

/// <summary>The wallet client's short balance cache and the balance label's form.</summary>
[Collection(GameState.Name)]
public class BalanceCacheTests
{
    [Theory]
    [InlineData(40, 1.0, 1)]
    [InlineData(40, 4.5, 1)]
    [InlineData(40, 5.5, 2)]
    // a balance of 0 is never taken from the cache: it may be a balance not fetched yet
    [InlineData(0, 1.0, 2)]
    public async Task A_second_fetch_within_five_seconds_answers_from_the_cache_unless_the_balance_is_zero(int balance, double gap, int requests)
    {
        await using var server = await RecordingServer.StartAsync();
        server.Reply = $$"""{"balance":{{balance}}}""";
        using var game = new GameClientHarness(server.Address);

        CurrencyService.BalanceResult? first = null;
        CurrencyService.GetBalance(r => first = r);
        game.RunUntil(() => first is not null);
        // Of the rows with 40 coins, gaps of 1.0 and 4.5 seconds stay at one request, while 5.5 is
        // past the five seconds and costs a second.
        game.Clock.Advance(gap);
        CurrencyService.BalanceResult? second = null;
        CurrencyService.GetBalance(r => second = r);
        game.RunUntil(() => second is not null);

        Assert.Equal(requests, server.Requests.Count(r => r.Target == CurrencyService.BalancePath));
        Assert.Equal((true, balance), (second!.Success, second.Balance));
    }

    /// <summary>
    /// Padding counts digits only, so the minus sign stays outside it: -5 becomes -05.
    /// </summary>
    [Theory]
    [InlineData(0, "00")]
    [InlineData(5, "05")]
    [InlineData(42, "42")]
    [InlineData(999, "999")]
    [InlineData(1000, "1 000")]
    [InlineData(1_234_567, "1 234 567")]
    [InlineData(-5, "-05")]
    public void The_balance_label_has_at_least_two_digits_grouped_by_threes(int coins, string label) =>
        Assert.Equal(label, CurrencyService.LabelText(coins));
}
