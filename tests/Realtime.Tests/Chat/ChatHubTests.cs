/*
 * Runs chat clients against a started room service and checks who hears what: status changes
 * between mutual friends, private messages, refused sessions and reconnection. Each client writes
 * its callbacks as strings into a Heard list, and the assertions read that list. Clients have to
 * be pumped through Service, which Until does while it waits for a condition. Online brings a
 * registered player to the connected, subscribed and visible state that most scenarios start from.
 */
using EightBall.Realtime.Chat;
using EightBall.Realtime.Rooms;
using EightBall.Realtime.Tests.Rooms;
using Microsoft.AspNetCore.SignalR.Client;

namespace EightBall.Realtime.Tests.Chat;

/// <summary>The chat hub against real clients: presence among friends, private messages to one user, the sender proven by the session.</summary>
[Trait("Engines", "both")]
public sealed class ChatHubTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished; xUnit awaits that before the test body and
    /// DisposeAsync after it.
    /// </summary>
    private RoomService service = null!;
    private readonly List<ChatClient> clients = [];

    public async Task InitializeAsync() => service = await RoomService.StartAsync();

    public async Task DisposeAsync()
    {
        // Clients are closed while the service is still running, so their shutdown has something
        // to talk to.
        foreach (var c in clients) await c.DisposeAsync();
        await service.DisposeAsync();
    }

    /// <summary>
    /// Turns each callback into one string in order of arrival, such as "status:u1:2" or
    /// "pm:u1:hello", so tests can look for an exact event or check the sequence.
    /// </summary>
    internal sealed class Heard : IChatCallbacks
    {
        public readonly List<string> Calls = [];
        public void OnChatConnected() => Calls.Add("connected");
        public void OnChatDisconnected(DisconnectCause cause) => Calls.Add("disconnected:" + cause);
        public void OnSubscribed(string[] channels) => Calls.Add("subscribed:" + string.Join(",", channels));
        public void OnPrivateMessage(string sender, string message) => Calls.Add("pm:" + sender + ":" + message);
        public void OnStatusUpdate(string user, int status) => Calls.Add("status:" + user + ":" + status);
    }

    /// <summary>
    /// Creates a client without connecting it and registers it for disposal. The last argument
    /// stands in for the wait between reconnect attempts and completes at once. The token is
    /// separate from the user id later given to Connect, which lets a test make the two disagree.
    /// </summary>
    private (ChatClient Client, Heard Heard) Client(string? token)
    {
        var heard = new Heard();
        var client = new ChatClient(heard, service.Address, () => token, (_, _) => Task.CompletedTask);
        clients.Add(client);
        return (client, heard);
    }

    /// <summary>
    /// Each step waits for the callback of the one before it. The status is sent last and not
    /// waited for, so a caller that depends on it must wait until a friend has heard it.
    /// </summary>
    private async Task<(ChatClient Client, Heard Heard)> Online(Session s)
    {
        var (client, heard) = Client(s.Token);
        client.Connect(s.UserId);
        await Until(() => heard.Calls.Contains("connected"), client);
        client.Subscribe("invitationsChannel");
        await Until(() => heard.Calls.Contains("subscribed:invitationsChannel"), client);
        client.SetOnlineStatus(2);
        return (client, heard);
    }

    /// <summary>
    /// Pumps just the clients passed in, so one left out of the call may have callbacks still
    /// undelivered. The condition is tested before the deadline, so one that comes true on the
    /// final pass still counts. After 10 seconds it throws.
    /// </summary>
    internal static async Task Until(Func<bool> done, params ChatClient[] clients)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            foreach (var c in clients) c.Service();
            if (done()) return;
            if (DateTime.UtcNow > until) throw new TimeoutException("The condition did not hold in time.");
            await Task.Delay(5);
        }
    }

    [Fact]
    public async Task Friends_hear_each_other_come_online_and_go_offline_and_a_stranger_hears_nothing()
    {
        var a = await service.RegisterAsync("ace");
        var b = await service.RegisterAsync("bee");
        var c = await service.RegisterAsync("cat");
        await service.BefriendAsync(a, b);

        var (ca, ha) = await Online(a);
        var (cb, hb) = await Online(b);
        var (cc, hc) = await Online(c);
        // Bee learns Ace is already online when it sets its own status; Ace hears Bee arrive.
        await Until(() => hb.Calls.Contains($"status:{a.UserId}:2") && ha.Calls.Contains($"status:{b.UserId}:2"), ca, cb, cc);

        cb.Disconnect();
        await Until(() => ha.Calls.Contains($"status:{b.UserId}:0"), ca, cb, cc);
        await Until(() => hb.Calls.Contains("disconnected:DisconnectByClientLogic"), cb);
        // Silence cannot be waited for, so the stranger gets a short time and one more pump before
        // its list is checked.
        await Task.Delay(100);
        cc.Service();
        Assert.DoesNotContain(hc.Calls, x => x.StartsWith("status:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_one_sided_add_earns_no_status_and_adding_back_makes_both_hear_each_other()
    {
        var a = await service.RegisterAsync("ace");
        var b = await service.RegisterAsync("bee");
        await service.AddFriendAsync(a, b);

        var (ca, ha) = await Online(a);
        var (cb, hb) = await Online(b);
        // Both send a status again once both are online, so the silence checked below cannot be
        // put down to one of them having been absent.
        cb.SetOnlineStatus(4);
        ca.SetOnlineStatus(5);
        // Nothing is to come: what would come is looked for after a while, as for the stranger above.
        await Task.Delay(300);
        ca.Service(); cb.Service();
        Assert.DoesNotContain(ha.Calls, x => x.StartsWith("status:", StringComparison.Ordinal));
        Assert.DoesNotContain(hb.Calls, x => x.StartsWith("status:", StringComparison.Ordinal));

        await service.AddFriendAsync(b, a);
        // 6 and 7 were not sent before, so hearing them proves delivery after the add-back.
        // Neither client reconnects in between, so the new friendship must take effect on open
        // connections.
        cb.SetOnlineStatus(6);
        await Until(() => ha.Calls.Contains($"status:{b.UserId}:6"), ca, cb);
        ca.SetOnlineStatus(7);
        await Until(() => hb.Calls.Contains($"status:{a.UserId}:7"), ca, cb);
    }

    [Fact]
    public async Task A_private_message_reaches_only_its_user_stamped_with_the_proven_sender()
    {
        var a = await service.RegisterAsync("ace");
        var b = await service.RegisterAsync("bee");
        var c = await service.RegisterAsync("cat");
        var (ca, ha) = await Online(a);
        var (cb, hb) = await Online(b);
        var (cc, hc) = await Online(c);

        ca.SendPrivateMessage(b.UserId, "INVITE_SEND;x");
        await Until(() => hb.Calls.Contains($"pm:{a.UserId}:INVITE_SEND;x"), ca, cb, cc);

        // A client that names another user id still speaks as its own session.
        var (forger, hf) = Client(c.Token);
        // The session is Cat's while the id given is Ace's. The service must go by the session, so
        // Bee should see Cat's id as the sender.
        forger.Connect(a.UserId);
        await Until(() => hf.Calls.Contains("connected"), forger);
        forger.SendPrivateMessage(b.UserId, "hello");
        await Until(() => hb.Calls.Contains($"pm:{c.UserId}:hello"), cb, forger);
        Assert.DoesNotContain($"pm:{a.UserId}:hello", hb.Calls);

        // A raw connection that adds a sender argument gets an error and delivers nothing.
        var raw = new HubConnectionBuilder()
            .WithUrl(new Uri(service.Address, RealtimeProtocol.ChatHubPath), o => o.AccessTokenProvider = () => Task.FromResult<string?>(c.Token))
            .Build();
        await raw.StartAsync();
        // InvokeAsync waits for the hub's answer, so the refusal of the third argument surfaces
        // here as an exception. SendAsync would not report it.
        await Assert.ThrowsAnyAsync<Exception>(() => raw.InvokeAsync(RealtimeProtocol.ChatSendPrivateMessage, b.UserId, "forged", a.UserId));
        await raw.DisposeAsync();
        await Task.Delay(100);
        ca.Service(); cb.Service(); cc.Service();
        Assert.DoesNotContain(hb.Calls, x => x.EndsWith(":forged", StringComparison.Ordinal));
        Assert.DoesNotContain(ha.Calls, x => x.StartsWith("pm:", StringComparison.Ordinal));
        // Cat sent "hello" from a second connection, so this also shows that a sender's other
        // client gets no copy.
        Assert.DoesNotContain(hc.Calls, x => x.StartsWith("pm:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_quiet_connection_stays_up_past_the_services_time_out_for_silent_clients()
    {
        var aS = await service.RegisterAsync("ace");
        var bS = await service.RegisterAsync("bee");
        var (a, aHeard) = await Online(aS);
        var (b, bHeard) = await Online(bS);
        // Nothing is said for longer than the service waits for a silent client.
        var quietUntil = DateTime.UtcNow + TimeSpan.FromSeconds(RoomService.ClientTimeoutSeconds + 2);
        // Both clients are pumped throughout but the test sends nothing, so whatever keeps the
        // connections open comes from the clients and the service themselves.
        while (DateTime.UtcNow < quietUntil)
        {
            a.Service();
            b.Service();
            await Task.Delay(20);
        }
        a.SendPrivateMessage(bS.UserId, "still here");
        await Until(() => bHeard.Calls.Contains("pm:" + aS.UserId + ":still here"), a, b);
        // The message above could also have arrived after a silent reconnect; the absence of any
        // disconnect entry rules that out.
        Assert.DoesNotContain(aHeard.Calls, c => c.StartsWith("disconnected", StringComparison.Ordinal));
        Assert.DoesNotContain(bHeard.Calls, c => c.StartsWith("disconnected", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not-a-session")]
    public async Task A_connection_without_a_valid_session_is_refused(string? token)
    {
        var (client, heard) = Client(token);
        client.Connect("someone");
        await Until(() => heard.Calls.Count > 0, client);
        // Comparing the whole list shows that the refusal is the sole callback: no "connected"
        // came before it.
        Assert.Equal(["disconnected:InvalidAuthentication"], heard.Calls);
    }

    [Fact]
    public async Task A_lost_connection_comes_back_after_short_growing_waits()
    {
        var a = await service.RegisterAsync("ace");
        using var proxy = new BlackHoleProxy(service.Address);
        var waits = new List<TimeSpan>();
        var heard = new Heard();
        // The wait function records the requested delay and returns at once, so the test does not
        // sleep through it. The fourth wait reopens the proxy: the tries after 0.5, 1 and 2
        // seconds fail, and the one after 4 succeeds. The lock is there because the client may
        // call this from another thread.
        var client = new ChatClient(heard, proxy.Address, () => a.Token, (d, _) =>
        {
            lock (waits)
            {
                waits.Add(d);
                if (waits.Count == 4) proxy.Refusing = false;
            }
            return Task.CompletedTask;
        });
        clients.Add(client);
        client.Connect(a.UserId);
        await Until(() => heard.Calls.Contains("connected"), client);
        // The first connection must succeed without any wait, so the waits recorded later belong
        // to the reconnect.
        Assert.Empty(waits);

        // Refusal is switched on before the cut; the other way round, a quick reconnect could get
        // through first.
        proxy.Refusing = true;
        proxy.Cut();
        await Until(() => heard.Calls.Count(x => x == "connected") == 2, client);
        Assert.Equal("disconnected:Exception", heard.Calls[1]);
        lock (waits) Assert.Equal([0.5, 1, 2, 4], waits.Select(w => w.TotalSeconds));
        // A high attempt number must give the cap and not go on doubling.
        Assert.Equal(ReconnectBackoff.Cap, ReconnectBackoff.Delay(40));
        // Success resets the counter, so a later loss would start again from the short waits.
        Assert.Equal(0, client.ReconnectAttempts);
    }
}
