/*
 * Shows that a room made with two expected user ids takes those two and refuses a third client
 * both as its maker and as a joiner. xUnit builds a new instance for each test, so each one gets
 * its own running service from InitializeAsync. The test moves one client at a time and waits on
 * its Recorder or its room state before the next call.
 */
using EightBall.Realtime.Rooms;

namespace EightBall.Realtime.Tests.Rooms;

/// <summary>A room made for two named user ids takes only those two.</summary>
[Trait("Engines", "both")]
public sealed class PrivateRoomTests : IAsyncLifetime
{
    private RoomService service = null!;

    public async Task InitializeAsync() => service = await RoomService.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    private async Task<(RoomClient Client, Recorder Calls, Session Session)> Connected(string name)
    {
        var session = await service.RegisterAsync(name);
        var client = service.Client(session.Token);
        var calls = new Recorder(id => id);
        client.AddCallbackTarget(calls);
        Assert.True(client.ConnectUsingSettings());
        await Pump.Until(() => client.IsConnectedAndReady, client);
        return (client, calls, session);
    }

    [Fact]
    public async Task Only_the_two_named_players_get_in_and_no_one_else_can_make_it()
    {
        var (a, aCalls, aS) = await Connected("ace");
        var (b, bCalls, bS) = await Connected("bee");
        var (c, cCalls, _) = await Connected("cat");
        var name = bS.UserId + aS.UserId;
        var options = new RoomOptions(2, IsVisible: false, IsOpen: true, ExpectedUsers: [bS.UserId, aS.UserId]);

        // The outsider tries while no room has this name, so a name already taken can't be what
        // makes the call fail.
        c.CreateRoom(name, options);
        await Pump.Until(() => cCalls.Calls.Contains("CreateRoomFailed"), c);

        b.CreateRoom(name, options);
        await Pump.Until(() => b.InRoom, b);
        c.JoinRoom(name);
        await Pump.Until(() => cCalls.Calls.Contains("JoinRoomFailed"), c);
        a.JoinRoom(name);
        await Pump.Until(() => a.InRoom && bCalls.Calls.Any(x => x.StartsWith("PlayerEntered", StringComparison.Ordinal)), a, b);
        Assert.False(c.InRoom);
        Assert.Equal(2, a.CurrentRoom!.PlayerCount);
    }
}
