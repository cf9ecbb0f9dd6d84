/*
 * Runs floods and a disguised nickname through room and chat clients against a started service,
 * and judges the outcome by what the receiving client recorded. Connected and Chat each log a
 * session in and pair its client with a recorder of callbacks, which the assertions read. Both
 * flood tests send a burst, then a marker change from the same sender, and count only once the
 * receiver has heard the marker. Clients must be pumped while waiting, by Pump.Until for rooms and
 * ChatUntil for chat.
 */
using EightBall.Realtime.Chat;
using EightBall.Realtime.Rooms;
using EightBall.Services;

namespace EightBall.Realtime.Tests.Rooms;

/// <summary>
/// Hostile input at the hubs. A connection that floods its room with events or another player with private messages: past the
/// burst the rest are dropped at the services, so the receiver never gets the flood.
/// </summary>
public sealed class HostileHubInputTests : IAsyncLifetime
{
    private RoomService service = null!;
    private readonly List<ChatClient> chats = [];

    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own service and can register
    /// "ace" and "bee" again.
    /// </summary>
    public async Task InitializeAsync() => service = await RoomService.StartAsync();

    /// <summary>
    /// Chat clients go first, while the service they are connected to is still running.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var c in chats) await c.DisposeAsync();
        await service.DisposeAsync();
    }

    private const int Flood = 5000;

    [Fact]
    public async Task A_flood_of_room_events_reaches_the_other_player_only_up_to_the_burst()
    {
        var aS = await service.RegisterAsync("ace");
        var bS = await service.RegisterAsync("bee");
        var (a, _) = await Connected(aS);
        var (b, bCalls) = await Connected(bS);
        a.CreateRoom("flood-room", new RoomOptions(2));
        await Pump.Until(() => a.InRoom, a);
        // Waiting for the creator to be inside means the room exists before the join by name is
        // sent.
        b.JoinRoom("flood-room");
        await Pump.Until(() => b.InRoom, a, b);

        for (var i = 0; i < Flood; i++) a.RaiseEvent(7, WireValue.Of(i));
        // The hub takes one connection's calls in order: once this change reaches the other player, every event before it has been relayed or dropped.
        a.SetLocalPlayerProperties(new() { ["done"] = WireValue.Of(true) });
        await Pump.Until(() => bCalls.Calls.Contains("PlayerProperties:" + aS.UserId), TimeSpan.FromSeconds(60), a, b);

        var heard = bCalls.Events.Count(e => e.Code == 7);
        // The range is inclusive: the whole burst must arrive, and an upper end of 4999 out of
        // 5000 demands at least one drop.
        Assert.InRange(heard, (int)HubRateLimits.RoomEventsBurst, Flood - 1);
        // What did get through came in order, from the first on.
        Assert.Equal(Enumerable.Range(0, (int)HubRateLimits.RoomEventsBurst), bCalls.Events.Take((int)HubRateLimits.RoomEventsBurst).Select(e => e.Content!.Int));
    }

    [Fact]
    public async Task A_flood_of_private_messages_reaches_its_user_only_up_to_the_burst()
    {
        var aS = await service.RegisterAsync("ace");
        var bS = await service.RegisterAsync("bee");
        await service.BefriendAsync(aS, bS);
        var (a, _) = await Chat(aS);
        var (b, bHeard) = await Chat(bS);

        for (var i = 0; i < 500; i++) a.SendPrivateMessage(bS.UserId, new string('x', 400));
        // Chat already set status 2, so hearing 3 can only come from this call, made after the
        // last message.
        a.SetOnlineStatus(3);
        await ChatUntil(() => bHeard.Contains($"status:{aS.UserId}:3"), a, b);

        var heard = bHeard.Count(c => c.StartsWith("pm:", StringComparison.Ordinal));
        Assert.InRange(heard, (int)HubRateLimits.PrivateMessagesBurst, 499);
        // Tighter than the range above, which would still pass if 499 of 500 messages got through.
        Assert.True(heard < 100, $"{heard} of 500 got through");
    }

    [Fact]
    public async Task A_nickname_of_invisible_characters_reaches_the_others_as_no_nickname()
    {
        var aS = await service.RegisterAsync("ace");
        var bS = await service.RegisterAsync("bee");
        var (a, _) = await Connected(aS, "\u200b\ufeff\u3164");
        var (b, _) = await Connected(bS, "Bee");
        a.CreateRoom("names-room", new RoomOptions(2));
        await Pump.Until(() => a.InRoom, a);
        b.JoinRoom("names-room");
        // Ace must also have seen Bee enter, or the Single lookup below could find no match and
        // throw.
        await Pump.Until(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2, a, b);

        Assert.Equal("", b.CurrentRoom!.MasterClient!.NickName);
        Assert.Equal("Bee", a.CurrentRoom!.Players.Values.Single(p => p.UserId == bS.UserId).NickName);
    }

    private async Task<(RoomClient, Recorder)> Connected(Session s, string nickName = "")
    {
        var client = service.Client(s.Token);
        client.NickName = nickName;
        var calls = new Recorder(id => id);
        client.AddCallbackTarget(calls);
        Assert.True(client.ConnectUsingSettings());
        await Pump.Until(() => client.IsConnectedAndReady, client);
        return (client, calls);
    }

    /// <summary>
    /// Flattens callbacks into strings in arrival order; a private message keeps its sender but not
    /// its text, so tests count by the "pm:" prefix.
    /// </summary>
    private sealed class Heard : List<string>, IChatCallbacks
    {
        public void OnChatConnected() => Add("connected");
        public void OnChatDisconnected(DisconnectCause cause) => Add("disconnected");
        public void OnSubscribed(string[] channels) => Add("subscribed");
        public void OnPrivateMessage(string sender, string message) => Add("pm:" + sender);
        public void OnStatusUpdate(string user, int status) => Add($"status:{user}:{status}");
    }

    private async Task<(ChatClient, Heard)> Chat(Session s)
    {
        var heard = new Heard();
        var client = new ChatClient(heard, service.Address, () => s.Token, (_, _) => Task.CompletedTask);
        // Registered before connecting, so DisposeAsync closes the client even when the wait below
        // times out.
        chats.Add(client);
        client.Connect(s.UserId);
        await ChatUntil(() => heard.Contains("connected"), client);
        client.SetOnlineStatus(2);
        return (client, heard);
    }

    /// <summary>
    /// Services every client once before testing the condition, and tests it before the deadline,
    /// so a condition met on the last pass still counts. A client left out of the list is not
    /// serviced here.
    /// </summary>
    private static async Task ChatUntil(Func<bool> done, params ChatClient[] clients)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            foreach (var c in clients) c.Service();
            if (done()) return;
            if (DateTime.UtcNow > until) throw new TimeoutException("The condition did not hold in time.");
            await Task.Delay(5);
        }
    }
}
