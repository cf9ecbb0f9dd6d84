using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using EightBall.Realtime.Rooms;
using Microsoft.Extensions.Time.Testing;

namespace EightBall.Realtime.Tests.Rooms;

/// <summary>
/// Two real hub clients and the real services play the parts of two games, honest and not: the
/// room service starts one meeting per match and holds both fees from its rack, vouches for one
/// result, and the winner's record pays only that result, once.
/// </summary>
[Trait("Engines", "both")]
public sealed class MatchMeetingTests : IAsyncLifetime
{
    private const int Table = 3;
    private static readonly string TableName = MatchTables.NameOf(Table);

    private readonly FakeTimeProvider clock = new(DateTimeOffset.UtcNow);
    private RoomService service = null!;

    public async Task InitializeAsync() => service = await RoomService.StartAsync(null, clock);

    public async Task DisposeAsync() => await service.DisposeAsync();

    internal sealed record Player(Session Session, RoomClient Client, Recorder Calls)
    {
        public string Id => Session.UserId;
    }

    private async Task<Player> PlayerAsync(string name, string? country = null, long coins = 1000, RoomService? on = null)
    {
        var s = on ?? service;
        var session = await s.RegisterAsync(name, country, coins);
        return await ConnectAsync(session, s);
    }

    private static async Task<Player> ConnectAsync(Session session, RoomService s)
    {
        var client = s.Client(session.Token);
        client.NickName = session.Name;
        var calls = new Recorder(id => id);
        client.AddCallbackTarget(calls);
        client.SetLocalPlayerProperties(new() { ["UserId"] = WireValue.Of(session.UserId) });
        Assert.True(client.ConnectUsingSettings());
        await Pump.Until(() => client.IsConnectedAndReady, client);
        return new Player(session, client, calls);
    }

    internal static RoomOptions TableRoom(int table) =>
        new(2, true, true, new() { ["tbl"] = WireValue.Of(table), ["isAvailable"] = WireValue.Of(true) }, ["tbl", "isAvailable"]);

    /// <summary>The master makes the room of the table and the other joins it, as the game's random join does.</summary>
    internal static async Task SeatAsync(Player master, Player other, int table = Table)
    {
        master.Client.CreateRoom(null, TableRoom(table));
        await Pump.Until(() => master.Client.InRoom, master.Client);
        other.Client.JoinRoom(master.Client.CurrentRoom!.Name);
        await Pump.Until(() => other.Client.InRoom && master.Calls.Calls.Any(c => c.StartsWith("PlayerEntered", StringComparison.Ordinal)), master.Client, other.Client);
    }

    internal static int Received(Player p, byte code) => p.Calls.Events.Count(e => e.Code == code);

    /// <summary>
    /// Raises an event and waits until the room service has judged it: a plain event raised after it
    /// reaches the other player, so whatever the first one became has happened by then.
    /// </summary>
    internal static async Task RaiseAsync(Player from, Player to, byte code, WireValue? content = null)
    {
        const byte marker = 10;
        var seen = Received(to, marker);
        Assert.True(from.Client.RaiseEvent(code, content));
        Assert.True(from.Client.RaiseEvent(marker, null));
        await Pump.Until(() => Received(to, marker) > seen, from.Client, to.Client);
    }

    internal static WireValue Vectors(float[] floats) => new(WireKind.Vectors, Floats: floats);

    internal static WireValue Rack => Vectors(new float[3 * 15]);

    /// <summary>A final state with every ball at rest: the 8-ball on the cloth or in the top right pocket.</summary>
    internal static WireValue FinalState(bool eightPotted)
    {
        var states = new float[3 * 3 * 16];
        for (var i = 0; i < 16; i++) (states[9 * i], states[9 * i + 1], states[9 * i + 2]) = (-2f + 0.3f * i, -0.69f, -0.24f);
        if (eightPotted) (states[72], states[73], states[74]) = (5.87f, 2.28f, -0.24f);
        return Vectors(states);
    }

    /// <summary>The shooter's shot that ends the match: fired, its final state, then the result it raises.</summary>
    internal static async Task EndingShotAsync(Player shooter, Player other, byte result, bool eightPotted = true)
    {
        await RaiseAsync(shooter, other, MatchEvidence.ShotFired, Vectors(new float[6]));
        await RaiseAsync(shooter, other, MatchEvidence.ShotFinalState, FinalState(eightPotted));
        await RaiseAsync(shooter, other, result);
    }

    /// <summary>The breaker's shot that ends its turn: fired, its final state, the turn handed over.</summary>
    internal static async Task HandOverAsync(Player from, Player to)
    {
        await RaiseAsync(from, to, MatchEvidence.ShotFired, Vectors(new float[6]));
        await RaiseAsync(from, to, MatchEvidence.ShotFinalState, FinalState(eightPotted: false));
        await RaiseAsync(from, to, MatchEvidence.TurnHandedOver, new WireValue(WireKind.Vector, Floats: new float[3]));
    }

    private async Task<long> BalanceAsync(Player p)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/wallets/balance");
        request.Headers.Authorization = new("Bearer", p.Session.Token);
        var reply = await service.Http.SendAsync(request);
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("balance").GetInt64();
    }

    private async Task<HttpResponseMessage> RecordAsync(Player by, Player winner, Player loser, long fee, long prize, string? tableName = null, RoomService? on = null)
    {
        var s = on ?? service;
        using var request = new HttpRequestMessage(HttpMethod.Post, "/matchmaking/record")
        {
            Content = JsonContent.Create(new
            {
                playerIds = new[] { winner.Id, loser.Id }, winnerId = winner.Id, loserId = loser.Id, tableName = tableName ?? TableName,
                entryCoins = fee, winAmount = prize, duration = 60, countryCode = "",
            }),
        };
        request.Headers.Authorization = new("Bearer", by.Session.Token);
        return await s.Http.SendAsync(request);
    }

    private static async Task AssertRefused(HttpResponseMessage reply)
    {
        var text = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.StatusCode == HttpStatusCode.BadRequest, text);
        using var doc = JsonDocument.Parse(text);
        Assert.False(string.IsNullOrEmpty(doc.RootElement.GetProperty("message").GetString()));
    }

    [Fact]
    public async Task One_rack_holds_both_fees_once_rack_replays_earn_nothing_and_only_an_agreed_rematch_starts_another()
    {
        var ann = await PlayerAsync("ann");
        var ben = await PlayerAsync("ben");
        await SeatAsync(ann, ben);
        await RaiseAsync(ann, ben, MatchTables.RackEventCode, Rack);
        Assert.Equal(1, Received(ben, MatchTables.RackEventCode));
        // Table 3 costs one dollar: both fees are held from the rack on.
        Assert.Equal((999, 999), (await BalanceAsync(ann), await BalanceAsync(ben)));
        await EndingShotAsync(ann, ben, MatchEvidence.MatchWon);
        Assert.Equal(1, Received(ben, MatchEvidence.MatchWon));
        var settled = await RecordAsync(ann, ann, ben, 1, 1);
        Assert.True(settled.IsSuccessStatusCode, await settled.Content.ReadAsStringAsync());
        Assert.Equal((1000, 999), (await BalanceAsync(ann), await BalanceAsync(ben)));

        // The winner racks again and records after each: nothing is held, nothing is paid.
        for (var replay = 0; replay < 5; replay++)
        {
            await RaiseAsync(ann, ben, MatchTables.RackEventCode, Rack);
            await AssertRefused(await RecordAsync(ann, ann, ben, 1, 1));
        }
        Assert.Equal(1, Received(ben, MatchTables.RackEventCode));
        // The other player's rack (it is not the master) starts nothing either.
        await RaiseAsync(ben, ann, MatchTables.RackEventCode, Rack);
        Assert.Equal(0, Received(ann, MatchTables.RackEventCode));
        // A rematch asked and accepted by the same player is no agreement.
        await RaiseAsync(ann, ben, MatchEvidence.RematchRequested);
        await RaiseAsync(ann, ben, MatchEvidence.RematchAccepted);
        await RaiseAsync(ann, ben, MatchTables.RackEventCode, Rack);
        Assert.Equal((1000, 999), (await BalanceAsync(ann), await BalanceAsync(ben)));

        // Asked by one and accepted by the other: the next rack is a new match. Ann breaks, misses
        // and hands the turn over; Ben's shot ends it.
        await RaiseAsync(ben, ann, MatchEvidence.RematchAccepted);
        await RaiseAsync(ann, ben, MatchTables.RackEventCode, Rack);
        Assert.Equal(2, Received(ben, MatchTables.RackEventCode));
        Assert.Equal((999, 998), (await BalanceAsync(ann), await BalanceAsync(ben)));
        await HandOverAsync(ann, ben);
        await EndingShotAsync(ben, ann, MatchEvidence.MatchWon);
        Assert.True((await RecordAsync(ben, ben, ann, 1, 1)).IsSuccessStatusCode);
        Assert.Equal((999, 999), (await BalanceAsync(ann), await BalanceAsync(ben)));
    }

    [Fact]
    public async Task Only_the_master_sets_room_properties_and_the_table_stays_the_one_the_room_was_made_for()
    {
        var ann = await PlayerAsync("ann");
        var ben = await PlayerAsync("ben");
        await SeatAsync(ann, ben);
        ben.Client.SetRoomProperties(new() { ["tbl"] = WireValue.Of(11) });
        ann.Client.SetRoomProperties(new() { ["tbl"] = WireValue.Of(11) });
        ann.Client.SetRoomProperties(new() { ["isAvailable"] = WireValue.Of(false) });
        await Pump.Until(() => ben.Calls.Calls.Contains("RoomProperties:isAvailable"), ann.Client, ben.Client);
        ben.Client.SetRoomProperties(new() { ["isAvailable"] = WireValue.Of(true) });
        await RaiseAsync(ben, ann, 10);
        Assert.DoesNotContain(ben.Calls.Calls.Concat(ann.Calls.Calls), c => c == "RoomProperties:tbl");
        Assert.Equal(["RoomProperties:isAvailable"], ann.Calls.Calls.Where(c => c.StartsWith("RoomProperties", StringComparison.Ordinal)));
        Assert.Equal(WireValue.Of(3), ann.Client.CurrentRoom!.CustomProperties["tbl"]);

        await RaiseAsync(ann, ben, MatchTables.RackEventCode, Rack);
        await EndingShotAsync(ann, ben, MatchEvidence.MatchWon);
        // Table 11's fee (2,500 dollars) for players who met at table 3: refused, nothing moves.
        await AssertRefused(await RecordAsync(ann, ann, ben, 2500, MatchTables.PrizeOf(2500), MatchTables.NameOf(11)));
        Assert.Equal((999, 999), (await BalanceAsync(ann), await BalanceAsync(ben)));
        Assert.True((await RecordAsync(ann, ann, ben, 1, 1)).IsSuccessStatusCode);
    }

    public static TheoryData<string, byte> UnvouchedResults => new()
    {
        { "a win right after the rack", MatchEvidence.MatchWon },
        { "a win from the player who did not shoot", MatchEvidence.MatchWon },
        { "a win from a shot out of turn", MatchEvidence.MatchWon },
        { "a win after the turn was handed over", MatchEvidence.MatchWon },
        { "a win before the shot's final state", MatchEvidence.MatchWon },
        { "a loss before the shot's final state", MatchEvidence.MatchLost },
        { "a win with the 8-ball still on the table", MatchEvidence.MatchWon },
    };

    [Theory]
    [MemberData(nameof(UnvouchedResults))]
    public async Task A_result_the_room_service_cannot_vouch_for_reaches_nobody_and_settles_nothing(string attempt, byte result)
    {
        var ann = await PlayerAsync("ann");
        var ben = await PlayerAsync("ben");
        await SeatAsync(ann, ben);
        await RaiseAsync(ann, ben, MatchTables.RackEventCode, Rack);
        // Who claims the result, and whose turn it is afterwards.
        var (claimant, turn) = (ben, ann);
        switch (attempt)
        {
            case "a win from the player who did not shoot":
                await RaiseAsync(ann, ben, MatchEvidence.ShotFired, Vectors(new float[6]));
                await RaiseAsync(ann, ben, MatchEvidence.ShotFinalState, FinalState(eightPotted: true));
                break;
            case "a win from a shot out of turn":
                await RaiseAsync(ben, ann, MatchEvidence.ShotFired, Vectors(new float[6]));
                await RaiseAsync(ben, ann, MatchEvidence.ShotFinalState, FinalState(eightPotted: true));
                break;
            case "a win after the turn was handed over":
                await RaiseAsync(ann, ben, MatchEvidence.ShotFired, Vectors(new float[6]));
                await RaiseAsync(ann, ben, MatchEvidence.ShotFinalState, FinalState(eightPotted: true));
                await RaiseAsync(ann, ben, MatchEvidence.TurnHandedOver, new WireValue(WireKind.Vector, Floats: new float[3]));
                (claimant, turn) = (ann, ben);
                break;
            case "a win before the shot's final state":
            case "a loss before the shot's final state":
                await HandOverAsync(ann, ben);
                await RaiseAsync(ben, ann, MatchEvidence.ShotFired, Vectors(new float[6]));
                turn = ben;
                break;
            case "a win with the 8-ball still on the table":
                await HandOverAsync(ann, ben);
                await RaiseAsync(ben, ann, MatchEvidence.ShotFired, Vectors(new float[6]));
                await RaiseAsync(ben, ann, MatchEvidence.ShotFinalState, FinalState(eightPotted: false));
                turn = ben;
                break;
        }
        var other = claimant == ann ? ben : ann;
        await RaiseAsync(claimant, other, result);
        Assert.Equal(0, Received(other, result));
        await AssertRefused(await RecordAsync(ben, ben, ann, 1, 1));
        await AssertRefused(await RecordAsync(ann, ann, ben, 1, 1));
        Assert.Equal((999, 999), (await BalanceAsync(ann), await BalanceAsync(ben)));

        // The match goes on and its true end counts: the next shot of the player whose turn it is.
        var watcher = turn == ann ? ben : ann;
        await EndingShotAsync(turn, watcher, MatchEvidence.MatchWon);
        Assert.Equal(1, Received(watcher, MatchEvidence.MatchWon));
        Assert.True((await RecordAsync(turn, turn, watcher, 1, 1)).IsSuccessStatusCode, attempt);
    }

    [Fact]
    public async Task A_shooters_loss_makes_the_other_the_winner_the_first_result_stands_and_the_loser_cannot_record_itself_the_winner()
    {
        var ann = await PlayerAsync("ann");
        var ben = await PlayerAsync("ben");
        await SeatAsync(ann, ben);
        await RaiseAsync(ann, ben, MatchTables.RackEventCode, Rack);
        // Ann pots the 8-ball early: her own game raises her loss.
        await EndingShotAsync(ann, ben, MatchEvidence.MatchLost);
        Assert.Equal(1, Received(ben, MatchEvidence.MatchLost));
        // A win raised afterwards by the loser's game does not undo it.
        await EndingShotAsync(ann, ben, MatchEvidence.MatchWon);
        Assert.Equal(0, Received(ben, MatchEvidence.MatchWon));

        await AssertRefused(await RecordAsync(ann, ann, ben, 1, 1));
        Assert.Equal((999, 999), (await BalanceAsync(ann), await BalanceAsync(ben)));
        var settled = await RecordAsync(ben, ben, ann, 1, 1);
        Assert.True(settled.IsSuccessStatusCode, await settled.Content.ReadAsStringAsync());
        Assert.Equal((999, 1000), (await BalanceAsync(ann), await BalanceAsync(ben)));
    }

    [Fact]
    public async Task Players_of_two_countries_each_pay_their_own_fee_and_a_record_at_another_currencys_rate_is_refused()
    {
        var kenyan = await PlayerAsync("kenyan", "KE");
        var motswana = await PlayerAsync("motswana", "BW");
        await SeatAsync(kenyan, motswana);
        await RaiseAsync(kenyan, motswana, MatchTables.RackEventCode, Rack);
        Assert.True(MatchTables.TryConvertedFee(1, 129.3f, out var kenyaFee));
        Assert.Equal((1000 - kenyaFee, 1000 - 14), (await BalanceAsync(kenyan), await BalanceAsync(motswana)));
        await HandOverAsync(kenyan, motswana);
        await EndingShotAsync(motswana, kenyan, MatchEvidence.MatchWon);

        // The Sierra Leone rate: 22,500 for the one-dollar table.
        await AssertRefused(await RecordAsync(motswana, motswana, kenyan, 22_500, MatchTables.PrizeOf(22_500)));
        Assert.Equal((1000 - kenyaFee, 1000 - 14), (await BalanceAsync(kenyan), await BalanceAsync(motswana)));
        // The winner's own card: fee 14, prize 23.
        Assert.True((await RecordAsync(motswana, motswana, kenyan, 14, 23)).IsSuccessStatusCode);
        Assert.Equal((1000 - kenyaFee, 1000 - 14 + 23), (await BalanceAsync(kenyan), await BalanceAsync(motswana)));
    }

    [Fact]
    public async Task Coins_the_loser_spends_after_the_rack_do_not_stop_the_record_and_a_player_who_cannot_pay_never_starts_a_match()
    {
        var ann = await PlayerAsync("ann", "BW", coins: 50);
        var ben = await PlayerAsync("ben", "BW", coins: 50);
        await SeatAsync(ann, ben);
        await RaiseAsync(ann, ben, MatchTables.RackEventCode, Rack);
        await EndingShotAsync(ann, ben, MatchEvidence.MatchWon);
        // The loser spends all but one coin below the fee before the winner records.
        using (var spend = new HttpRequestMessage(HttpMethod.Post, "/wallets/deduct-table-fee") { Content = JsonContent.Create(new { amount = 36 - 13 }) })
        {
            spend.Headers.Authorization = new("Bearer", ben.Session.Token);
            (await service.Http.SendAsync(spend)).EnsureSuccessStatusCode();
        }
        Assert.True((await RecordAsync(ann, ann, ben, 14, 23)).IsSuccessStatusCode);
        Assert.Equal((50 - 14 + 23, 13), (await BalanceAsync(ann), await BalanceAsync(ben)));

        // A fresh account with no coins is seated and racked: the rack goes nowhere and both are taken
        // out of the room, each by a leave it did not ask for, neither hearing the other walk away.
        var broke = await PlayerAsync("broke", "BW", coins: 0);
        var cara = await PlayerAsync("cara", "BW", coins: 50);
        await SeatAsync(cara, broke);
        Assert.True(cara.Client.RaiseEvent(MatchTables.RackEventCode, Rack));
        await Pump.Until(() => !broke.Client.InRoom && !cara.Client.InRoom, cara.Client, broke.Client);
        Assert.False(broke.Client.LastLeaveAsked);
        Assert.False(cara.Client.LastLeaveAsked);
        Assert.Empty(cara.Calls.Left);
        Assert.Empty(broke.Calls.Left);
        Assert.Equal(0, Received(broke, MatchTables.RackEventCode));
        Assert.Equal((50, 0), (await BalanceAsync(cara), await BalanceAsync(broke)));
        await AssertRefused(await RecordAsync(cara, cara, broke, 14, 23));
        Assert.Equal((50, 0), (await BalanceAsync(cara), await BalanceAsync(broke)));
    }

    [Fact]
    public async Task A_player_who_leaves_before_a_result_leaves_the_other_a_walk_over()
    {
        var ann = await PlayerAsync("ann");
        var ben = await PlayerAsync("ben");
        await SeatAsync(ann, ben);
        await RaiseAsync(ann, ben, MatchTables.RackEventCode, Rack);
        await ben.Client.DisposeAsync();
        await Pump.Until(() => ann.Calls.Left.Count == 1, ann.Client);
        await AssertRefused(await RecordAsync(ben, ben, ann, 1, 1));
        Assert.True((await RecordAsync(ann, ann, ben, 1, 1)).IsSuccessStatusCode);
        Assert.Equal((1000, 999), (await BalanceAsync(ann), await BalanceAsync(ben)));
    }

    [Fact]
    public async Task Meetings_outlive_a_restart_a_vouched_one_still_settles_and_one_without_a_result_gives_both_fees_back_ten_minutes_on()
    {
        var first = await RoomService.StartAsync(null, clock, keepData: true);
        var ann = await PlayerAsync("ann", on: first);
        var ben = await PlayerAsync("ben", on: first);
        var cara = await PlayerAsync("cara", on: first);
        var dan = await PlayerAsync("dan", on: first);
        await SeatAsync(ann, ben);
        await SeatAsync(cara, dan);
        await RaiseAsync(ann, ben, MatchTables.RackEventCode, Rack);
        await RaiseAsync(cara, dan, MatchTables.RackEventCode, Rack);
        await EndingShotAsync(ann, ben, MatchEvidence.MatchWon);
        await first.StopServicesAsync();
        await first.DisposeAsync();

        // The services start again on the same data: every room is gone, the meetings are not.
        await service.DisposeAsync();
        service = await RoomService.StartAsync(first.DataFolder, clock);
        Assert.Equal((999, 999, 999, 999), (await BalanceAsync(ann), await BalanceAsync(ben), await BalanceAsync(cara), await BalanceAsync(dan)));
        Assert.True((await RecordAsync(ann, ann, ben, 1, 1)).IsSuccessStatusCode);
        Assert.Equal((1000, 999), (await BalanceAsync(ann), await BalanceAsync(ben)));

        // Cara and Dan's match has no result: its pot waits ten minutes from when its room was gone, then both get their fee back.
        await AdvanceAsync(TimeSpan.FromMinutes(9), () => Task.FromResult(false));
        Assert.Equal((999, 999), (await BalanceAsync(cara), await BalanceAsync(dan)));
        await AdvanceAsync(TimeSpan.FromMinutes(10), async () => await BalanceAsync(dan) == 1000);
        Assert.Equal((1000, 1000), (await BalanceAsync(cara), await BalanceAsync(dan)));
        await AssertRefused(await RecordAsync(cara, cara, dan, 1, 1));
        Assert.Equal((1000, 999), (await BalanceAsync(ann), await BalanceAsync(ben)));
    }

    /// <summary>Moves the services' clock on in the sweeper's steps, letting each sweep run, until <paramref name="done"/> or the time is used.</summary>
    private async Task AdvanceAsync(TimeSpan total, Func<Task<bool>> done)
    {
        for (var moved = TimeSpan.Zero; moved < total; moved += TimeSpan.FromSeconds(30))
        {
            clock.Advance(TimeSpan.FromSeconds(30));
            if (await done()) return;
            await Task.Delay(20);
        }
    }
}
