/*
 * Exercises connection handling from both ends: a bare RoomClient whose waits are recorded by a
 * replaced delay, and a full game device on the real local services. Device tests go through Run,
 * which steps frames until a condition holds, because messages take real time to arrive. Anything
 * touching game objects or the core is handed to device.Do. A check that nothing further happens
 * lets some real time pass first, then steps one frame and looks at the state or the captured log.
 */
using System.Net;
using System.Net.Sockets;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.Storage;
using EightBall.Game.Core;
using EightBall.Game.Menus;
using EightBall.Game.Online;
using EightBall.Game.Table;
using EightBall.Realtime.Rooms;
using EightBall.Realtime.Tests.Rooms;

namespace EightBall.Realtime.Tests.Online;

/// <summary>Reconnects that wait and never stack, and the players-online counter, against the real services.</summary>
public sealed class ConnectionTests : OnlineServicesTest
{
    /// <summary>Frames until the condition holds; the limit is generous for a busy machine.</summary>
    private static async Task Run(OnlineDevice device, Func<bool> done)
    {
        // The deadline is wall-clock time, not a frame count. Running out of time only ends the
        // loop; the assert then evaluates the condition once more and fails with the client's
        // state in the message, so a condition must still hold on that extra call.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!done() && DateTime.UtcNow < until)
        {
            device.Step();
            await Task.Delay(2);
        }
        Assert.True(done(), $"The condition did not hold in time: {device.Client.State}, ready {device.Client.IsConnectedAndReady}, lobby {device.Client.InLobby}, room {device.Client.InRoom}, cause {device.Client.LastCause}.");
    }

    [Fact]
    public async Task A_lost_service_is_retried_after_growing_capped_waits_by_one_reconnect_at_a_time()
    {
        // Binding to port 0 lets the system pick a free port; stopping the listener leaves an
        // address where nothing answers, so connection attempts fail at once instead of timing
        // out.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        // The replaced Delay records the requested wait and returns immediately, so over 30
        // seconds of back-off pass in moments. The lock is there because the reconnect loop may
        // call it from another thread.
        var waits = new List<TimeSpan>();
        var settings = new RoomClientSettings(new Uri($"http://127.0.0.1:{port}"))
        {
            Delay = (wait, token) =>
            {
                lock (waits) waits.Add(wait);
                // The first eight waits complete at once and the ninth blocks until its token is
                // cancelled. That stops the loop at exactly nine entries and leaves a reconnect
                // pending for the checks below.
                return waits.Count <= 8 ? Task.CompletedTask : Task.Delay(Timeout.Infinite, token);
            },
        };
        await using var client = new RoomClient(settings, () => "token");
        var calls = new Recorder(id => id);
        client.AddCallbackTarget(calls);

        Assert.True(client.Reconnect());
        // The second call is refused because the first reconnect is still running; this is the
        // rule that reconnects do not stack.
        Assert.False(client.Reconnect());
        await Pump.Until(() => { lock (waits) return waits.Count >= 9; }, client);
        // The wait doubles from half a second (0.5, 1, 2, 4, 8) and then stays at the cap of 8.
        lock (waits)
            Assert.Equal([0.5, 1, 2, 4, 8, 8, 8, 8, 8], waits.Select(w => w.TotalSeconds));
        Assert.True(client.IsReconnecting);

        // Disconnecting while the ninth wait is blocked has to cancel that wait; otherwise
        // IsReconnecting would stay true and the later pump would run out of time.
        client.Disconnect();
        await Pump.Until(() => calls.Cause is not null, client);
        Assert.Equal(DisconnectCause.DisconnectByClientLogic, calls.Cause);
        await Pump.Until(() => !client.IsReconnecting, client);
        Assert.Equal(ClientState.Disconnected, client.State);
    }

    [Fact]
    public async Task Join_requests_while_disconnected_start_one_reconnect_and_one_join()
    {
        using var log = new LogCapture();
        using var device = new OnlineDevice(await Service.RegisterAsync("ann"), 4);
        await Run(device, () => device.Core.isInLobby);
        device.Do(device.Core.DisconnecteFromPhoton);
        await Run(device, () => device.Client.State == ClientState.Disconnected);
        // An unwanted automatic reconnect gets 300 ms to show itself; after one more frame the
        // client must still be disconnected.
        await Task.Delay(300);
        device.Step();
        Assert.Equal(ClientState.Disconnected, device.Client.State);

        for (var i = 0; i < 3; i++) device.Do(device.Core.JoinRoomAndStartGame);
        await Run(device, () => device.Client.InRoom);
        // A second join stacked behind the first would need time to appear, so the counting starts
        // a little after the room is entered.
        await Task.Delay(200);
        device.Step();
        // Three requests give three "not connected" messages but one created room, so the later
        // requests were folded into the pending reconnect. The 4 in the room properties is the
        // table number given to the device.
        Assert.Equal(3, log.Entries.Count(e => e.Message == "Not connected and ready for operations"));
        Assert.Equal(1, log.Entries.Count(e => e.Message.StartsWith("Created a new room with properties: tbl = 4", StringComparison.Ordinal)));
        Assert.Equal(1, device.Client.CountOfRooms);
    }

    [Fact]
    public async Task The_counter_samples_the_players_online_keeps_one_instance_and_counts_the_rooms_joined_by_name()
    {
        using var log = new LogCapture();
        using var device = new OnlineDevice(await Service.RegisterAsync("ann"), 4);
        PlayersCount first = null!;
        GameObject second = null!;
        // The second counter is added while the first is already the instance, so its whole game
        // object is expected to be destroyed.
        device.Do(() =>
        {
            first = new GameObject("PlayersCount").AddComponent<PlayersCount>();
            device.Runtime.Scenes.ActiveScene.Add(first.GameObject);
            second = new GameObject("PlayersCount");
            second.AddComponent<PlayersCount>();
            device.Runtime.Scenes.ActiveScene.Add(second);
        });
        var other = Service.Client((await Service.RegisterAsync("ben")).Token);
        other.ConnectUsingSettings();
        // Run steps only the device, so the condition itself dispatches ben's client to keep it
        // connected. The expected 2 is ann plus ben.
        await Run(device, () => { other.DispatchIncoming(); return first.photonPlayersOnline == 2; });
        Assert.Same(first, PlayersCount.Instance);
        Assert.False(second.IsAlive);
        // what the profile panel shows: the counter's number and, in the lobby, the lobby's name
        await Run(device, () => device.Client.InLobby);
        device.Do(() => Assert.Equal((2, PlayFabManager.LobbyName), (Settings.PlayersOnlineCount(), Settings.CurrentLobbyName())));

        // Repeating r1 shows that the count is kept per room name: 1, then 2, while r2 starts
        // again at 1.
        foreach (var name in new[] { "r1", "r1", "r2" })
        {
            device.Do(() => device.Client.CreateRoom(name, new RoomOptions(2)));
            await Run(device, () => device.Client.InRoom);
            device.Do(() => device.Client.LeaveRoom());
            // Having left the room is not enough: the client must be ready for operations again
            // before the next CreateRoom.
            await Run(device, () => !device.Client.InRoom && device.Client.IsConnectedAndReady);
        }
        Assert.Equal(["Joined Room: r1, Players: 1", "Joined Room: r1, Players: 2", "Joined Room: r2, Players: 1"],
            log.Entries.Select(e => e.Message).Where(m => m.StartsWith("Joined Room: ", StringComparison.Ordinal)));
    }
}
