using System.Net.Http.Json;
using System.Text.Json;
using EightBall.Realtime.Chat;
using EightBall.Realtime.Tests.Chat;
using EightBall.Realtime.Rooms;
using EightBall.Services.Tests.Support;
using Microsoft.AspNetCore.SignalR.Client;
using static EightBall.Realtime.Tests.Rooms.MatchMeetingTests;

namespace EightBall.Realtime.Tests.Rooms;

/// <summary>
/// Two and three instances of the services on one PostgreSQL database and one Redis, as behind one
/// address: players connected to different instances meet in one room, hear each other's events in
/// the order they were raised, play a match that is held and settled once, see each other's status,
/// and an instance that dies takes its players out of their rooms for the others.
/// </summary>
public sealed class SharedInstancesTests : IAsyncLifetime
{
    private readonly List<RoomService> instances = [];
    private readonly List<ChatClient> chats = [];
    private string database = "";
    private readonly string prefix = TestEngines.NewPrefix();

    public async Task InitializeAsync()
    {
        if (TestEngines.PostgresServer is null || TestEngines.RedisServer is null) return;
        database = await TestEngines.NewDatabaseAsync();
        for (var i = 0; i < 2; i++) instances.Add(await RoomService.StartSharedAsync(database, prefix));
    }

    public async Task DisposeAsync()
    {
        foreach (var c in chats) await c.DisposeAsync();
        foreach (var s in instances) await s.DisposeAsync();
        if (database.Length > 0) await TestEngines.DropDatabaseAsync(database);
    }

    private RoomService A => instances[0];
    private RoomService B => instances[1];

    /// <summary>A player registered through <paramref name="instance"/> and connected to it, or to the instance at <paramref name="via"/>.</summary>
    private static async Task<Player> OnAsync(RoomService instance, string name, Uri? via = null)
    {
        var session = await instance.RegisterAsync(name, coins: 1000);
        var client = instance.Client(session.Token, via);
        client.NickName = name;
        var calls = new Recorder(id => id);
        client.AddCallbackTarget(calls);
        Assert.True(client.ConnectUsingSettings());
        await Pump.Until(() => client.IsConnectedAndReady, client);
        return new Player(session, client, calls);
    }

    /// <summary>Ann on the first instance and Ben registered on <paramref name="benOn"/> (connected there or at <paramref name="via"/>), seated at table 3, after Ann's rack.</summary>
    private async Task<(Player Ann, Player Ben)> RackedAsync(RoomService benOn, Uri? via = null)
    {
        var ann = await OnAsync(A, "ann");
        var ben = await OnAsync(benOn, "ben", via);
        await SeatAsync(ann, ben);
        await RaiseAsync(ann, ben, MatchTables.RackEventCode, Rack);
        return (ann, ben);
    }

    private static async Task<long> BalanceAsync(RoomService on, Player p)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/wallets/balance");
        request.Headers.Authorization = new("Bearer", p.Session.Token);
        using var reply = await on.Http.SendAsync(request);
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("balance").GetInt64();
    }

    private static async Task<HttpResponseMessage> RecordAsync(RoomService on, Player winner, Player loser)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/matchmaking/record")
        {
            Content = JsonContent.Create(new
            {
                playerIds = new[] { winner.Id, loser.Id }, winnerId = winner.Id, loserId = loser.Id, tableName = MatchTables.NameOf(3),
                entryCoins = 1, winAmount = 1, duration = 60, countryCode = "",
            }),
        };
        request.Headers.Authorization = new("Bearer", winner.Session.Token);
        return await on.Http.SendAsync(request);
    }

    [SharedEnginesFact]
    public async Task Players_on_two_instances_meet_hear_every_event_in_order_and_the_one_who_stays_hears_the_other_leave()
    {
        var ann = await OnAsync(A, "ann");
        var ben = await OnAsync(B, "ben");
        ann.Client.CreateRoom(null, TableRoom(3));
        await Pump.Until(() => ann.Client.InRoom, ann.Client);
        // Ben's random join on the other instance finds Ann's room.
        ben.Client.JoinRandomRoom(new() { ["tbl"] = WireValue.Of(3) }, 2);
        await Pump.Until(() => ben.Client.InRoom && ann.Calls.Count("PlayerEntered:" + ben.Id) == 1, ann.Client, ben.Client);
        Assert.Equal(ann.Client.CurrentRoom!.Name, ben.Client.CurrentRoom!.Name);

        const int count = 300;
        for (var i = 0; i < count; i++) Assert.True(ann.Client.RaiseEvent(7, new WireValue(WireKind.Rotation, Floats: [i, 0, 0, 1])));
        await Pump.Until(() => ben.Calls.Events.Count(e => e.Code == 7) == count, ann.Client, ben.Client);
        Assert.Equal(Enumerable.Range(0, count).Select(i => (float)i), ben.Calls.Events.Where(e => e.Code == 7).Select(e => e.Content!.Floats![0]));
        Assert.All(ben.Calls.Events, e => Assert.Equal(ann.Id, e.SenderUserId));

        ben.Client.SetLocalPlayerProperties(new() { ["cue"] = WireValue.Of(4) });
        await Pump.Until(() => ann.Calls.Count("PlayerProperties:" + ben.Id) == 1, ann.Client, ben.Client);
        ben.Client.LeaveRoom();
        await Pump.Until(() => ann.Calls.Left.Count == 1, ann.Client, ben.Client);
        Assert.Equal(ben.Id, ann.Calls.Left[0].UserId);

        // A plain hub client on the other instance joins the free seat, raises an event, leaves, and
        // can no longer reach the room with the events it goes on raising.
        var cal = await B.RegisterAsync("cal");
        await using var raw = new HubConnectionBuilder()
            .WithUrl(new Uri(B.Address, RealtimeProtocol.RoomHubPath), o => o.AccessTokenProvider = () => Task.FromResult<string?>(cal.Token))
            .Build();
        var joined = new TaskCompletionSource<JoinResult>();
        var left = new TaskCompletionSource();
        raw.On<JoinResult>(RealtimeProtocol.OnJoined, r => joined.TrySetResult(r));
        raw.On(RealtimeProtocol.OnLeft, () => left.TrySetResult());
        await raw.StartAsync();
        await raw.InvokeAsync(RealtimeProtocol.JoinRoom, ann.Client.CurrentRoom!.Name);
        Assert.True((await joined.Task.WaitAsync(TimeSpan.FromSeconds(10))).Ok);
        await raw.InvokeAsync(RealtimeProtocol.RaiseEvent, (byte)8, (WireValue?)null, false);
        await Pump.Until(() => ann.Calls.Events.Count(e => e.Code == 8) == 1, ann.Client);
        await raw.InvokeAsync(RealtimeProtocol.LeaveRoom, false);
        await left.Task.WaitAsync(TimeSpan.FromSeconds(10));
        for (var i = 0; i < 5; i++) await raw.InvokeAsync(RealtimeProtocol.RaiseEvent, (byte)8, (WireValue?)null, false);
        await Task.Delay(300);
        Pump.Dispatch(ann.Client);
        Assert.Equal(1, ann.Calls.Events.Count(e => e.Code == 8));
    }

    [SharedEnginesFact]
    public async Task Players_asking_for_a_table_at_the_same_moment_on_two_instances_all_meet_in_pairs()
    {
        // Each asks for a random room and makes one when none is found, as the game does; the
        // instances order these changes between them, so nobody is left alone in a room of their own.
        const int pairs = 6;
        var players = new List<Player>();
        for (var i = 0; i < 2 * pairs; i++) players.Add(await OnAsync(i % 2 == 0 ? A : B, "p" + i));
        var clients = players.Select(p => p.Client).ToArray();
        var expected = new Dictionary<string, WireValue> { ["tbl"] = WireValue.Of(5) };
        foreach (var p in players) p.Client.JoinRandomRoom(expected, 2);
        var created = new HashSet<Player>();
        await Pump.Until(() =>
        {
            foreach (var p in players.Where(p => p.Calls.Count("JoinRandomFailed") == 1 && created.Add(p)))
                p.Client.CreateRoom(null, TableRoom(5));
            return players.All(p => p.Client.InRoom && p.Client.CurrentRoom!.PlayerCount == 2);
        }, TimeSpan.FromSeconds(20), clients);
        Assert.Equal(pairs, players.Select(p => p.Client.CurrentRoom!.Name).Distinct().Count());
    }

    [SharedEnginesFact]
    public async Task A_match_across_two_instances_holds_both_fees_once_and_its_winner_is_paid_once_whichever_instance_records_it()
    {
        var (ann, ben) = await RackedAsync(B);
        await RaiseAsync(ann, ben, MatchTables.RackEventCode, Rack);
        Assert.Equal((999, 999), (await BalanceAsync(A, ann), await BalanceAsync(B, ben)));
        // Ben's win out of turn is not relayed; Ann's shot is hers to end the match with.
        await RaiseAsync(ben, ann, MatchEvidence.MatchWon);
        Assert.Equal(0, Received(ann, MatchEvidence.MatchWon));
        await HandOverAsync(ann, ben);
        await EndingShotAsync(ben, ann, MatchEvidence.MatchWon);
        Assert.Equal(1, Received(ann, MatchEvidence.MatchWon));

        var records = await Task.WhenAll(RecordAsync(A, ben, ann), RecordAsync(B, ben, ann), RecordAsync(B, ben, ann));
        Assert.Equal(1, records.Count(r => r.IsSuccessStatusCode));
        Assert.Equal((999, 1000), (await BalanceAsync(B, ann), await BalanceAsync(A, ben)));
    }

    [SharedEnginesFact]
    public async Task Friends_on_two_instances_see_each_others_status_and_hear_the_other_go_offline()
    {
        var ann = await A.RegisterAsync("ann");
        var ben = await B.RegisterAsync("ben");
        await A.BefriendAsync(ann, ben);
        var (ca, ha) = await ChatOnlineAsync(A, ann);
        var (cb, hb) = await ChatOnlineAsync(B, ben);
        await ChatHubTests.Until(() => hb.Contains($"status:{ann.UserId}:2") && ha.Contains($"status:{ben.UserId}:2"), ca, cb);

        // A second connection of Ben's on the first instance: Ben is online while either lasts.
        var (cb2, _) = await ChatOnlineAsync(A, ben);
        cb.Disconnect();
        await Task.Delay(300);
        ca.Service();
        Assert.DoesNotContain($"status:{ben.UserId}:0", ha);
        cb2.Disconnect();
        await ChatHubTests.Until(() => ha.Contains($"status:{ben.UserId}:0"), ca);
    }

    [SharedEnginesFact]
    public async Task An_instance_that_dies_takes_its_players_out_of_their_rooms_and_leaves_the_other_the_match()
    {
        await using var third = await ServicesProgram.StartAsync(RoomService.SharedArgs(database, prefix));
        var (ann, ben) = await RackedAsync(A, via: third.Address);
        third.Kill();
        // Ann's instance notices the other is gone and Ben leaves her room; the match is hers.
        await Pump.Until(() => ann.Calls.Left.Count == 1, TimeSpan.FromSeconds(30), ann.Client);
        Assert.True((await RecordAsync(A, ann, ben)).IsSuccessStatusCode);
        Assert.Equal(1000, await BalanceAsync(B, ann));
    }

    [SharedEnginesFact]
    public async Task An_instance_stopped_on_purpose_lets_its_players_go_and_the_one_who_stays_on_another_wins_the_match()
    {
        var (ann, ben) = await RackedAsync(B);
        await A.StopServicesAsync();
        await Pump.Until(() => ben.Calls.Left.Count == 1, ben.Client);
        Assert.True((await RecordAsync(B, ben, ann)).IsSuccessStatusCode);
        Assert.Equal(1000, await BalanceAsync(B, ben));
    }

    private async Task<(ChatClient Client, List<string> Heard)> ChatOnlineAsync(RoomService on, Session s)
    {
        var heard = new ChatHubTests.Heard();
        var client = new ChatClient(heard, on.Address, () => s.Token, (_, _) => Task.CompletedTask);
        chats.Add(client);
        client.Connect(s.UserId);
        await ChatHubTests.Until(() => heard.Calls.Contains("connected"), client);
        client.SetOnlineStatus(2);
        return (client, heard.Calls);
    }
}
