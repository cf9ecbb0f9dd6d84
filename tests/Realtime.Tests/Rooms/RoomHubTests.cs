/*
 * Drives real clients against a running room service and checks what each one sees of matchmaking,
 * master changes, leaving, events, time-outs and refused logins. A test gets ready clients from
 * Connected, often seats them through Matchmake, and then compares their room state with the calls
 * their Recorder kept. Nothing is asserted until a Pump.Until condition holds, and the clients
 * whose progress is awaited are passed to the pump. The ids dictionary, filled as players
 * register, lets recorded calls read as player names.
 */
using EightBall.Realtime.Rooms;

namespace EightBall.Realtime.Tests.Rooms;

/// <summary>The room service against real clients: matchmaking, callback order, properties, master, leaving, events.</summary>
[Trait("Engines", "both")]
public sealed class RoomHubTests : IAsyncLifetime
{
    private RoomService service = null!;

    public async Task InitializeAsync() => service = await RoomService.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    private static Dictionary<string, WireValue> Table(int number) => new() { ["tbl"] = WireValue.Of(number), ["isAvailable"] = WireValue.Of(true) };

    /// <summary>
    /// The two flags are IsVisible and IsOpen. The properties equal those Matchmake searches with,
    /// so a room made for table 3 fits a later search for table 3 but not one for table 4.
    /// </summary>
    private static RoomOptions TableRoom(int number) => new(2, true, true, Table(number), ["tbl", "isAvailable"]);

    private readonly Dictionary<string, string> ids = [];

    private async Task<(RoomClient Client, Recorder Calls)> Connected(string user, Uri? via = null)
    {
        var session = await service.RegisterAsync(user);
        ids[user] = session.UserId;
        var client = service.Client(session.Token, via);
        client.NickName = user;
        // The lookup runs when a callback is recorded, so players registered later are named too.
        // For an unknown id FirstOrDefault gives a default pair whose Key is null, and the raw id
        // is recorded instead.
        var calls = new Recorder(id => ids.FirstOrDefault(p => p.Value == id).Key ?? id);
        client.AddCallbackTarget(calls);
        // The false UserId is sent on purpose: the first test checks that other players see the id
        // the service issued, while the name property comes through as sent.
        client.SetLocalPlayerProperties(new() { ["UserId"] = WireValue.Of("forged-by-" + user), ["name"] = WireValue.Of(user) });
        Assert.True(client.ConnectUsingSettings());
        await Pump.Until(() => client.IsConnectedAndReady, client);
        return (client, calls);
    }

    /// <summary>What the game does for a table card: a random join by table, and a new room when none fits.</summary>
    private static async Task Matchmake(RoomClient client, Recorder calls, int table)
    {
        client.JoinRandomRoom(Table(table), 2);
        // The search for JoinRandomFailed covers the whole record, so call this once per client
        // and recorder: an earlier failure would end the wait at once.
        await Pump.Until(() => client.InRoom || calls.Calls.Contains("JoinRandomFailed"), client);
        if (client.InRoom) return;
        client.CreateRoom(null, TableRoom(table));
        await Pump.Until(() => client.InRoom, client);
    }

    [Fact]
    public async Task Players_of_one_table_meet_in_one_room_a_third_gets_a_new_room_and_the_callbacks_come_in_order_on_the_pump()
    {
        var (a, aCalls) = await Connected("alice");
        var (b, bCalls) = await Connected("bob");
        var (c, cCalls) = await Connected("carol");
        var (d, dCalls) = await Connected("dave");

        // The order sets the outcome: alice finds nothing and makes a room for table 3, dave makes
        // one for table 4, and bob then has alice's room to join.
        await Matchmake(a, aCalls, 3);
        await Matchmake(d, dCalls, 4);
        await Matchmake(b, bCalls, 3);
        await Pump.Until(() => aCalls.Calls.Contains("PlayerEntered:bob"), a, b);
        a.SetRoomProperties(new() { ["isAvailable"] = WireValue.Of(false) });
        await Pump.Until(() => bCalls.Calls.Contains("RoomProperties:isAvailable"), a, b);
        // Alice's room now holds two of two players and its isAvailable is false, while carol's
        // search asks for true, so her random join fails and she makes a new room.
        await Matchmake(c, cCalls, 3);

        // Only the first five calls are compared, because the later property change may add more.
        Assert.Equal(["ConnectedToMaster", "JoinRandomFailed", "CreatedRoom", "JoinedRoom", "PlayerEntered:bob"], aCalls.Calls.Take(5));
        Assert.Equal(["ConnectedToMaster", "JoinedRoom"], bCalls.Calls.Take(2));
        Assert.Equal(a.CurrentRoom!.Name, b.CurrentRoom!.Name);
        Assert.NotEqual(a.CurrentRoom.Name, d.CurrentRoom!.Name);
        Assert.NotEqual(a.CurrentRoom.Name, c.CurrentRoom!.Name);
        Assert.Contains("CreatedRoom", cCalls.Calls);
        Assert.Equal(WireValue.Of(3), c.CurrentRoom.CustomProperties["tbl"]);

        // The joiner sees the owner as master, with the user id the service stamped, not the forged one.
        var owner = b.CurrentRoom.MasterClient!;
        Assert.Equal(ids["alice"], owner.UserId);
        Assert.Equal(WireValue.Of(ids["alice"]), owner.CustomProperties["UserId"]);
        Assert.Equal(WireValue.Of("alice"), owner.CustomProperties["name"]);
        Assert.Equal("alice", owner.NickName);
        Assert.Equal(WireValue.Of(false), a.CurrentRoom.CustomProperties["isAvailable"]);
        Assert.All([aCalls, bCalls, cCalls, dCalls], r => Assert.True(r.AllInPump));
    }

    [Fact]
    public async Task Two_players_who_ask_for_a_table_at_the_same_moment_meet_in_one_room_instead_of_waiting_alone_in_two()
    {
        var (a, aCalls) = await Connected("alice");
        var (b, bCalls) = await Connected("bob");
        var (c, cCalls) = await Connected("carol");
        // Both random joins fail before either new room exists, then both ask for a new room.
        a.JoinRandomRoom(Table(3), 2);
        b.JoinRandomRoom(Table(3), 2);
        await Pump.Until(() => aCalls.Calls.Contains("JoinRandomFailed") && bCalls.Calls.Contains("JoinRandomFailed"), a, b);
        a.CreateRoom(null, TableRoom(3));
        b.CreateRoom(null, TableRoom(3));
        // InRoom is tested before CurrentRoom is read. Waiting for a count of two in both views
        // means each client has learned of the other.
        await Pump.Until(() => a.InRoom && b.InRoom && a.CurrentRoom!.PlayerCount == 2 && b.CurrentRoom!.PlayerCount == 2, a, b);
        Assert.Equal(a.CurrentRoom!.Name, b.CurrentRoom!.Name);
        // Whichever reached the service second was seated in the first one's room: it made no room and is not its master.
        var created = new[] { (aCalls, "alice"), (bCalls, "bob") }.Where(p => p.Item1.Calls.Contains("CreatedRoom")).Select(p => p.Item2).ToArray();
        // Assert.Single fails if both or neither recorded CreatedRoom, and otherwise returns the
        // one name, whose id must be the master's.
        Assert.Equal(ids[Assert.Single(created)], a.CurrentRoom.MasterClient!.UserId);

        // A room for another table, a named room and a room for named players are still made as asked.
        c.CreateRoom(null, TableRoom(4));
        await Pump.Until(() => c.InRoom, c);
        Assert.Contains("CreatedRoom", cCalls.Calls);
        Assert.NotEqual(a.CurrentRoom.Name, c.CurrentRoom!.Name);
        var (d, dCalls) = await Connected("dave");
        // Carol waits alone at table 4, so this unnamed request seats dave in her room although he
        // asked to create one.
        d.CreateRoom(null, TableRoom(4));
        await Pump.Until(() => d.InRoom, d);
        Assert.Equal(c.CurrentRoom.Name, d.CurrentRoom!.Name);
        d.LeaveRoom();
        await Pump.Until(() => !d.InRoom, d);
        // Carol's room still has a free seat, but a given name rules out being seated there: dave
        // gets a room of his own.
        d.CreateRoom("table-four", TableRoom(4));
        await Pump.Until(() => d.InRoom, d);
        Assert.Equal("table-four", d.CurrentRoom!.Name);
        Assert.Contains("CreatedRoom", dCalls.Calls);
    }

    [Fact]
    public async Task The_master_passes_on_when_it_leaves_and_an_inactive_leave_is_seen_as_a_leave()
    {
        var (a, aCalls) = await Connected("alice");
        var (b, bCalls) = await Connected("bob");
        await Matchmake(a, aCalls, 5);
        await Matchmake(b, bCalls, 5);
        await Pump.Until(() => aCalls.Calls.Contains("PlayerEntered:bob"), a, b);

        a.LeaveRoom(becomeInactive: true);
        await Pump.Until(() => bCalls.Calls.Contains("MasterSwitched:bob") && aCalls.Calls.Contains("LeftRoom"), a, b);
        // Calls before the departure are skipped, which leaves the order under test: bob hears
        // that alice left before he hears that he is master.
        Assert.Equal(["PlayerLeft:alice", "MasterSwitched:bob"], bCalls.Calls.SkipWhile(x => !x.StartsWith("PlayerLeft")).Take(2));
        Assert.True(bCalls.Left.Single().IsInactive);
        Assert.Equal("ConnectedToMaster", aCalls.Calls.Last());
        Assert.False(a.InRoom);

        // The last active player leaves: the room is gone and a join by name fails.
        var name = b.CurrentRoom!.Name;
        b.LeaveRoom();
        await Pump.Until(() => !b.InRoom, b);
        a.JoinRoom(name);
        await Pump.Until(() => aCalls.Calls.Contains("JoinRoomFailed"), a);
    }

    [Fact]
    public async Task Events_arrive_in_order_stamped_with_the_sender_are_not_kept_for_latecomers_and_go_nowhere_outside_a_room()
    {
        var (a, aCalls) = await Connected("alice");
        var (b, bCalls) = await Connected("bob");
        // Outside a room the call returns false.
        Assert.False(a.RaiseEvent(7, WireValue.Of(1)));

        a.CreateRoom("named", new RoomOptions(3));
        await Pump.Until(() => a.InRoom, a);
        b.JoinRoom("named");
        await Pump.Until(() => b.InRoom && aCalls.Calls.Contains("PlayerEntered:bob"), a, b);

        for (var i = 0; i < 200; i++) a.RaiseEvent(5, WireValue.Of(i));
        a.RaiseEvent(18, WireValue.Of(true), ReceiverGroup.All);
        // Bob gets 200 numbered events plus the one for all, 201 in total. Alice gets only that
        // last one, since an event raised without a receiver group doesn't come back to its
        // sender.
        await Pump.Until(() => bCalls.Events.Count == 201 && aCalls.Events.Count == 1, a, b);
        Assert.Equal(Enumerable.Range(0, 200), bCalls.Events.Take(200).Select(e => e.Content!.Int));
        Assert.All(bCalls.Events, e => Assert.Equal(ids["alice"], e.SenderUserId));
        Assert.Equal(18, aCalls.Events.Single().Code);

        // A scene load holds what arrives until it is done; then it comes through in order.
        b.IsMessageQueueRunning = false;
        for (var i = 0; i < 5; i++) a.RaiseEvent(8, WireValue.Of(i));
        // EventsArrived counts events still held back: 201 + 5 = 206. Waiting for it proves the
        // five have reached bob, so the unchanged 201 recorded events show that the queue holds
        // them.
        await Pump.Until(() => b.EventsArrived == 206, a, b);
        Assert.Equal(201, bCalls.Events.Count);
        b.IsMessageQueueRunning = true;
        await Pump.Until(() => bCalls.Events.Count == 206, a, b);
        Assert.Equal(Enumerable.Range(0, 5), bCalls.Events.Skip(201).Select(e => e.Content!.Int));

        var (c, cCalls) = await Connected("carol");
        c.JoinRoom("named");
        await Pump.Until(() => c.InRoom, c);
        // An absence can't be awaited, so the clients are pumped for a fixed time in which old
        // events would have shown up.
        await Pump.For(TimeSpan.FromMilliseconds(300), a, b, c);
        Assert.Empty(cCalls.Events);

        // A malformed content is dropped by the service; the next one still arrives.
        a.RaiseEvent(5, new WireValue(WireKind.Vectors, Floats: [1, 2]));
        a.RaiseEvent(6, WireValue.Of(2));
        // Carol's record was empty, so a single event with code 6 shows that the malformed one
        // sent before it never reached her.
        await Pump.Until(() => cCalls.Events.Count == 1, a, b, c);
        Assert.Equal(6, cCalls.Events.Single().Code);
    }

    [Fact]
    public async Task A_killed_player_is_seen_leaving_within_the_time_out_and_a_requested_disconnect_is_told_apart()
    {
        // Only bob connects through the proxy, so freezing it silences him and leaves alice's
        // connection working.
        using var proxy = new BlackHoleProxy(service.Address);
        var (a, aCalls) = await Connected("alice");
        var (b, bCalls) = await Connected("bob", proxy.Address);
        await Matchmake(a, aCalls, 8);
        await Matchmake(b, bCalls, 8);
        await Pump.Until(() => aCalls.Calls.Contains("PlayerEntered:bob"), a, b);

        proxy.Freeze();
        // Bob never says goodbye, so alice learns of it only when the service times him out. The
        // limit is four times the client time-out, 5 × 4 = 20 seconds.
        await Pump.Until(() => aCalls.Calls.Contains("PlayerLeft:bob"), TimeSpan.FromSeconds(RoomService.ClientTimeoutSeconds * 4), a);
        Assert.Equal(ids["alice"], a.CurrentRoom!.MasterClient!.UserId);

        a.Disconnect();
        await Pump.Until(() => aCalls.Cause is not null, a);
        Assert.Equal(DisconnectCause.DisconnectByClientLogic, aCalls.Cause);
    }

    [Fact]
    public async Task A_connection_without_a_valid_session_is_refused()
    {
        // Built directly rather than through service.Client, so the service doesn't dispose of it
        // and the test must do so at the end.
        var client = new RoomClient(new RoomClientSettings(service.Address), () => "not-a-session");
        var calls = new Recorder(id => id);
        client.AddCallbackTarget(calls);
        client.ConnectUsingSettings();
        // The refusal arrives as a disconnect cause, so that is awaited rather than a ready state
        // that never comes.
        await Pump.Until(() => calls.Cause is not null, client);
        Assert.Equal(DisconnectCause.InvalidAuthentication, calls.Cause);
        Assert.False(client.IsConnected);
        await client.DisposeAsync();
    }
}
