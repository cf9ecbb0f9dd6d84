/*
 * Posts match records to a running server and follows the coins of both players. A record counts
 * only if the server has noted a meeting of the two players at that table, so the tests put
 * meetings in directly through the app's IMatchMeetings service instead of playing a match. The
 * order matters: fund both players, return the meeting, post the record, then read the balances. A
 * settled record uses up its meeting, while a refused one leaves it for a later true record.
 */
using System.Net;
using System.Text.Json;
using EightBall.Services.Rooms;
using EightBall.Services.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace EightBall.Services.Tests.Backend;

/// <summary>The winner's record settles a match the room service saw, once, in one transaction; anything else moves no coins.</summary>
[Trait("Engines", "both")]
public class MatchSettlementTests
{
    // Table 2 ("Nairobi" on its card) costs 100 to enter.
    private const int Table = 2;
    /// <summary>
    /// The name a record must give for the table number above; the two belong together, and
    /// changing one alone makes the true records fail.
    /// </summary>
    private const string TableName = "KAMPALA-UGANDA";

    private static async Task<long> BalanceAsync(RunningServices s, string token)
    {
        var reply = await s.Http.SendAsync(RunningServices.Authorized(HttpMethod.Get, "/wallets/balance", token));
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("balance").GetInt64();
    }

    /// <summary>
    /// Throws when the deposit is refused, so a test cannot go on with a player who has less than
    /// it assumes.
    /// </summary>
    private static async Task AddAsync(RunningServices s, string token, long amount) =>
        (await s.Http.SendAsync(RunningServices.Authorized(HttpMethod.Post, "/wallets/add-balance", token, $$"""{"amount":{{amount}}}"""))).EnsureSuccessStatusCode();

    /// <summary>
    /// Posts the claim exactly as given and hands back the reply unjudged, since many callers
    /// expect a refusal. The token decides who posts, separately from the winner and loser named in
    /// the body.
    /// </summary>
    private static Task<HttpResponseMessage> RecordAsync(RunningServices s, string token, string winner, string loser, long fee, long prize, string table = TableName) =>
        s.Http.SendAsync(RunningServices.Authorized(HttpMethod.Post, "/matchmaking/record", token, $$"""
            {"playerIds":["{{winner}}","{{loser}}"],"winnerId":"{{winner}}","loserId":"{{loser}}","tableName":"{{table}}",
             "entryCoins":{{fee}},"winAmount":{{prize}},"duration":0,"countryCode":""}
            """));

    [Fact]
    public async Task A_seen_match_settles_once_with_both_fees_and_the_prize()
    {
        await using var s = await RunningServices.StartAsync();
        var (annToken, ann) = await s.RegisterAndLoginAsync("ann@example.com");
        var (benToken, ben) = await s.RegisterAndLoginAsync("ben@example.com");
        await AddAsync(s, annToken, 1000);
        await AddAsync(s, benToken, 1000);
        var meetings = s.App.Services.GetRequiredService<IMatchMeetings>();

        // The record is correct in every field, but no meeting has been noted yet, so it is
        // refused.
        Assert.Equal(HttpStatusCode.BadRequest, (await RecordAsync(s, annToken, ann, ben, 100, 170)).StatusCode);
        // The ids go in with the loser first, while the record names the winner first: the order
        // of the pair must not matter.
        meetings.ReturnMeeting(ben, ann, Table);
        var settled = await RecordAsync(s, annToken, ann, ben, 100, 170);
        Assert.True(settled.IsSuccessStatusCode, await settled.Content.ReadAsStringAsync());
        // The winner pays the fee and gets the prize, 1000 - 100 + 170 = 1070; the loser only
        // pays, 1000 - 100 = 900.
        Assert.Equal(1070, await BalanceAsync(s, annToken));
        Assert.Equal(900, await BalanceAsync(s, benToken));

        // The same record again: no second settlement.
        Assert.Equal(HttpStatusCode.BadRequest, (await RecordAsync(s, annToken, ann, ben, 100, 170)).StatusCode);
        Assert.Equal(1070, await BalanceAsync(s, annToken));
        Assert.Equal(900, await BalanceAsync(s, benToken));
    }

    /// <summary>
    /// Each row spoils the true record of fee 100 and prize 170 in one respect. Where the fee is
    /// what is forged, the prize still fits it at 1.7 times the fee, rounded down: 200 gives 340,
    /// 5000 gives 8500, 101 gives 171. That way the fee itself must cause the refusal. For a fee of
    /// 1 the same rule gives 1, so the claimed 2 is the rounded-up prize.
    /// </summary>
    public static TheoryData<string, long, long, string> Forged => new()
    {
        { "loser posts", 100, 170, TableName },
        { "prize too big", 100, 200, TableName },
        { "prize rounded up", 1, 2, TableName },
        { "other table", 100, 170, "LAGOS-NIGERIA" },
        { "no such table", 100, 170, "Table_x" },
        { "fee beyond a balance", 5000, 8500, TableName },
        { "fee not the table's", 200, 340, TableName },
        { "fee of no currency", 101, 171, TableName },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public async Task A_forged_record_is_refused_and_moves_nothing(string forgery, long fee, long prize, string table)
    {
        await using var s = await RunningServices.StartAsync();
        var (annToken, ann) = await s.RegisterAndLoginAsync("ann@example.com");
        var (benToken, ben) = await s.RegisterAndLoginAsync("ben@example.com");
        await AddAsync(s, annToken, 1000);
        await AddAsync(s, benToken, 1000);
        var meetings = s.App.Services.GetRequiredService<IMatchMeetings>();
        // The meeting is real, so a refusal below comes from the forged part and not from a match
        // nobody saw.
        meetings.ReturnMeeting(ann, ben, Table);

        // Only this row changes the sender: the body is the true record, but it is posted with the
        // loser's token. In the other rows the label just names the case.
        var reply = forgery == "loser posts"
            ? await RecordAsync(s, benToken, ann, ben, fee, prize, table)
            : await RecordAsync(s, annToken, ann, ben, fee, prize, table);
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Equal(1000, await BalanceAsync(s, annToken));
        Assert.Equal(1000, await BalanceAsync(s, benToken));
        // The meeting is still there for the true record.
        Assert.True((await RecordAsync(s, annToken, ann, ben, 100, 170)).IsSuccessStatusCode, forgery);
    }

    [Fact]
    public async Task A_fee_shown_in_the_players_currency_settles_and_the_table_name_must_have_a_card()
    {
        await using var s = await RunningServices.StartAsync();
        var (annToken, ann) = await s.RegisterAndLoginAsync("ann@example.com");
        var (benToken, ben) = await s.RegisterAndLoginAsync("ben@example.com");
        // A converted fee can be many times 100, so both players get far more than in the other
        // tests.
        await AddAsync(s, annToken, 100_000);
        await AddAsync(s, benToken, 100_000);
        var pairs = await s.Http.SendAsync(RunningServices.Authorized(HttpMethod.Get, "/currency-pairs", annToken));
        using var doc = JsonDocument.Parse(await pairs.Content.ReadAsStringAsync());
        // A rate above 2 makes the converted fee clearly different from the plain 100. If no such
        // USD pair is listed, First throws and the test fails here.
        var rate = doc.RootElement.EnumerateArray()
            .Where(p => p.GetProperty("baseCurrency").GetString() == "USD").Select(p => p.GetProperty("rate").GetSingle()).First(r => r > 2);
        // The fee is worked out with the server's own conversion, so the test follows the listed
        // rate and needs no fixed number.
        Assert.True(Realtime.MatchTables.TryConvertedFee(100, rate, out var fee));
        var meetings = s.App.Services.GetRequiredService<IMatchMeetings>();
        meetings.ReturnMeeting(ann, ben, Table);
        var settled = await RecordAsync(s, annToken, ann, ben, fee, Realtime.MatchTables.PrizeOf(fee));
        Assert.True(settled.IsSuccessStatusCode, await settled.Content.ReadAsStringAsync());
        // Both players pay the converted fee, not the 100 on the card, and the prize is reckoned
        // from that fee too.
        Assert.Equal(100_000 - fee, await BalanceAsync(s, benToken));
        Assert.Equal(100_000 - fee + Realtime.MatchTables.PrizeOf(fee), await BalanceAsync(s, annToken));

        // A table no card offers has no fee: its record is refused even for a meeting the service saw.
        meetings.ReturnMeeting(ann, ben, 7);
        Assert.Equal(HttpStatusCode.BadRequest, (await RecordAsync(s, annToken, ann, ben, 100, 170, "NAIROBI-KENYA")).StatusCode);
    }
}
