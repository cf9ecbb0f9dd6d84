using System.Net;
using System.Text.Json;
using EightBall.Services.Tests.Support;

namespace EightBall.Services.Tests.Backend;

/// <summary>
/// The winner's record pays the prize out of the fees its meeting held since the rack, once, for the
/// result the room service saw and the fee of the winner's own card; anything else moves no coins.
/// </summary>
[Trait("Engines", "both")]
public class MatchSettlementTests
{
    // Table 2 ("Nairobi" on its card) costs 100 dollars to enter.
    private const int Table = 2;
    private const string TableName = "KAMPALA-UGANDA";

    private static async Task<long> BalanceAsync(RunningServices s, string token)
    {
        var reply = await s.Http.SendAsync(RunningServices.Authorized(HttpMethod.Get, "/wallets/balance", token));
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("balance").GetInt64();
    }

    private static Task<HttpResponseMessage> RecordAsync(RunningServices s, string token, string winner, string loser, long fee, long prize, string table = TableName) =>
        s.Http.SendAsync(RunningServices.Authorized(HttpMethod.Post, "/matchmaking/record", token, $$"""
            {"playerIds":["{{winner}}","{{loser}}"],"winnerId":"{{winner}}","loserId":"{{loser}}","tableName":"{{table}}",
             "entryCoins":{{fee}},"winAmount":{{prize}},"duration":0,"countryCode":""}
            """));

    private static async Task<(RunningServices S, string AnnToken, string Ann, string BenToken, string Ben)> TwoPlayersAsync(long coins)
    {
        var s = await RunningServices.StartAsync();
        var (annToken, ann) = await s.RegisterAndLoginAsync("ann@example.com");
        var (benToken, ben) = await s.RegisterAndLoginAsync("ben@example.com");
        await TestCoins.CreditAsync(s, ann, coins);
        await TestCoins.CreditAsync(s, ben, coins);
        return (s, annToken, ann, benToken, ben);
    }

    [Fact]
    public async Task A_seen_match_holds_both_fees_from_its_rack_and_its_record_pays_the_prize_once()
    {
        var (s, annToken, ann, benToken, ben) = await TwoPlayersAsync(1000);
        await using var _ = s;
        Assert.Equal(HttpStatusCode.BadRequest, (await RecordAsync(s, annToken, ann, ben, 100, 170)).StatusCode);
        await SeenMatches.WonAsync(s, ann, ben, Table);
        Assert.Equal(900, await BalanceAsync(s, annToken));
        Assert.Equal(900, await BalanceAsync(s, benToken));

        var settled = await RecordAsync(s, annToken, ann, ben, 100, 170);
        Assert.True(settled.IsSuccessStatusCode, await settled.Content.ReadAsStringAsync());
        Assert.Equal(1070, await BalanceAsync(s, annToken));
        Assert.Equal(900, await BalanceAsync(s, benToken));

        // The same record again: no second settlement.
        Assert.Equal(HttpStatusCode.BadRequest, (await RecordAsync(s, annToken, ann, ben, 100, 170)).StatusCode);
        Assert.Equal(1070, await BalanceAsync(s, annToken));
        Assert.Equal(900, await BalanceAsync(s, benToken));
    }

    public static TheoryData<string, long, long, string> Forged => new()
    {
        { "loser posts for the winner", 100, 170, TableName },
        { "loser names itself the winner", 100, 170, TableName },
        { "prize too big", 100, 200, TableName },
        { "prize rounded up", 1, 2, TableName },
        { "other table", 100, 170, "LAGOS-NIGERIA" },
        { "no such table", 100, 170, "Table_x" },
        { "fee beyond a balance", 5000, 8500, TableName },
        { "fee not the table's", 200, 340, TableName },
        { "fee at another currency's rate", 2_250_000, 3_825_000, TableName },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public async Task A_forged_record_is_refused_with_a_message_and_moves_nothing(string forgery, long fee, long prize, string table)
    {
        var (s, annToken, ann, benToken, ben) = await TwoPlayersAsync(1000);
        await using var _ = s;
        await SeenMatches.WonAsync(s, ann, ben, Table);

        var reply = forgery switch
        {
            "loser posts for the winner" => await RecordAsync(s, benToken, ann, ben, fee, prize, table),
            "loser names itself the winner" => await RecordAsync(s, benToken, ben, ann, fee, prize, table),
            _ => await RecordAsync(s, annToken, ann, ben, fee, prize, table),
        };
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        using (var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync()))
            Assert.False(string.IsNullOrEmpty(doc.RootElement.GetProperty("message").GetString()));
        Assert.Equal(900, await BalanceAsync(s, annToken));
        Assert.Equal(900, await BalanceAsync(s, benToken));
        // The meeting is still there for the true record.
        Assert.True((await RecordAsync(s, annToken, ann, ben, 100, 170)).IsSuccessStatusCode, forgery);
    }

    [Fact]
    public async Task Each_player_pays_the_fee_its_own_card_shows_and_the_winner_is_paid_its_own_prize()
    {
        var (s, annToken, ann, benToken, ben) = await TwoPlayersAsync(100_000);
        await using var _ = s;
        foreach (var (token, country) in new[] { (annToken, "KE"), (benToken, "BW") })
            (await s.Http.SendAsync(RunningServices.Authorized(HttpMethod.Patch, "/users/me/country", token, $$"""{"country":"{{country}}"}"""))).EnsureSuccessStatusCode();
        Assert.True(Realtime.MatchTables.TryConvertedFee(100, 129.3f, out var kenyaFee));
        Assert.True(Realtime.MatchTables.TryConvertedFee(100, 13.6f, out var botswanaFee));

        await SeenMatches.WonAsync(s, ann, ben, Table);
        Assert.Equal(100_000 - kenyaFee, await BalanceAsync(s, annToken));
        Assert.Equal(100_000 - botswanaFee, await BalanceAsync(s, benToken));
        // The winner's record in the loser's currency contradicts its own card.
        Assert.Equal(HttpStatusCode.BadRequest, (await RecordAsync(s, annToken, ann, ben, botswanaFee, Realtime.MatchTables.PrizeOf(botswanaFee))).StatusCode);
        var settled = await RecordAsync(s, annToken, ann, ben, kenyaFee, Realtime.MatchTables.PrizeOf(kenyaFee));
        Assert.True(settled.IsSuccessStatusCode, await settled.Content.ReadAsStringAsync());
        Assert.Equal(100_000 - kenyaFee + Realtime.MatchTables.PrizeOf(kenyaFee), await BalanceAsync(s, annToken));
        Assert.Equal(100_000 - botswanaFee, await BalanceAsync(s, benToken));
    }
}
