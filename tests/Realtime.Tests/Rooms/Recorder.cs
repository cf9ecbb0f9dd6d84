/*
 * Gives the room tests a callback log and a way to drive clients by hand. Pump dispatches a
 * client's incoming messages on the calling thread and raises a flag meanwhile; Recorder reads
 * that flag in each callback it logs, which shows whether the callback came from a dispatch. Tests
 * add a Recorder to a client, make a request, then await Pump.Until on the recorded calls.
 */
using EightBall.Realtime.Rooms;

namespace EightBall.Realtime.Tests.Rooms;

/// <summary>Writes down every callback a client hands it, in order, and on which thread it ran.</summary>
public sealed class Recorder(Func<string, string> nameOf) : IRoomCallbacks
{
    public List<string> Calls { get; } = [];
    public List<RoomEventMessage> Events { get; } = [];
    public List<RoomPlayer> Left { get; } = [];
    /// <summary>
    /// Null until OnDisconnected runs, so tests wait on it to learn that a connection has ended.
    /// </summary>
    public DisconnectCause? Cause { get; private set; }

    /// <summary>Whether every callback ran inside a pump of its client, on the pumping thread.</summary>
    public bool AllInPump { get; private set; } = true;

    private void Add(string call)
    {
        Calls.Add(call);
        // Once false it stays false, so a single callback outside a dispatch is still visible at
        // the end of a test.
        if (!Pump.InDispatch) AllInPump = false;
    }

    public void OnConnectedToMaster() => Add("ConnectedToMaster");
    public void OnDisconnected(DisconnectCause cause) { Cause = cause; Add("Disconnected:" + cause); }
    public void OnJoinedLobby() => Add("JoinedLobby");
    public void OnCreatedRoom() => Add("CreatedRoom");
    public void OnCreateRoomFailed(int code, string message) => Add("CreateRoomFailed");
    public void OnJoinedRoom() => Add("JoinedRoom");
    public void OnJoinRoomFailed(int code, string message) => Add("JoinRoomFailed");
    public void OnJoinRandomFailed(int code, string message) => Add("JoinRandomFailed");
    public void OnLeftRoom() => Add("LeftRoom");
    public void OnPlayerEnteredRoom(RoomPlayer player) => Add("PlayerEntered:" + nameOf(player.UserId));
    public void OnPlayerLeftRoom(RoomPlayer player) { Left.Add(player); Add("PlayerLeft:" + nameOf(player.UserId)); }
    public void OnMasterClientSwitched(RoomPlayer newMaster) => Add("MasterSwitched:" + nameOf(newMaster.UserId));
    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, WireValue> changed) => Add("RoomProperties:" + string.Join(",", changed.Keys));
    public void OnPlayerPropertiesUpdate(RoomPlayer player, IReadOnlyDictionary<string, WireValue> changed) => Add("PlayerProperties:" + nameOf(player.UserId));
    public void OnEvent(RoomEventMessage message) { Events.Add(message); Add("Event:" + message.Code); }

    public int Count(string call) => Calls.Count(c => c == call);
}

/// <summary>Pumps clients as the frame loop would, on the test's thread, until a condition holds.</summary>
public static class Pump
{
    /// <summary>
    /// One flag per thread: a callback on another thread reads its own false even while this thread
    /// is dispatching.
    /// </summary>
    [ThreadStatic] private static bool inDispatch;

    public static bool InDispatch => inDispatch;

    public static void Dispatch(RoomClient c)
    {
        inDispatch = true;
        try { c.DispatchIncoming(); }
        finally { inDispatch = false; }
    }

    public static async Task Until(Func<bool> done, params RoomClient[] clients) => await Until(done, TimeSpan.FromSeconds(10), clients);

    /// <summary>
    /// Dispatches before the first check and checks before looking at the clock, so a condition
    /// that holds after one round passes even with a zero limit.
    /// </summary>
    public static async Task Until(Func<bool> done, TimeSpan limit, params RoomClient[] clients)
    {
        var until = DateTime.UtcNow + limit;
        while (true)
        {
            foreach (var c in clients) Dispatch(c);
            if (done()) return;
            if (DateTime.UtcNow > until) throw new TimeoutException("The condition did not hold in time.");
            await Task.Delay(5);
        }
    }

    /// <summary>Pumps for a while, for checks that something does not arrive.</summary>
    public static async Task For(TimeSpan time, params RoomClient[] clients)
    {
        var until = DateTime.UtcNow + time;
        while (DateTime.UtcNow < until)
        {
            foreach (var c in clients) Dispatch(c);
            await Task.Delay(5);
        }
        // One last round delivers what came in during the final delay.
        foreach (var c in clients) Dispatch(c);
    }
}
