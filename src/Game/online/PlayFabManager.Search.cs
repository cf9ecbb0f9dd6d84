using System.Collections;
using EightBall.Engine.Logging;
using EightBall.Engine.Timing;

namespace EightBall.Game.Online;

// A random search that the player cancels ends at once, wherever it is: a reconnect on its way
// stops, a room it is in is left, and a room it has asked for is left as soon as it is joined.
public sealed partial class PlayFabManager
{
    /// <summary>The wait of a random search (for a reconnect, or for the last room to be left) until it joins.</summary>
    private Coroutine? searchWait;

    /// <summary>A random join or room creation was sent and has not been answered.</summary>
    private bool randomJoinAsked;

    /// <summary>The search was cancelled after its room was asked for: the room is left once joined.</summary>
    private bool leaveOnJoin;

    /// <summary>Longest wait for a left room to be gone before a new search joins anyway.</summary>
    public const float LeaveWaitSeconds = 10f;

    /// <summary>Ends the random search now: no reconnect goes on to a room and no room is kept.</summary>
    public void CancelSearch()
    {
        if (searchWait is not null)
        {
            StopCoroutine(searchWait);
            searchWait = null;
            reconnectJoinRunning = false;
            Log.Info("The search was cancelled while it waited; no room is joined.");
        }
        if (Client.InRoom) Client.LeaveRoom(becomeInactive: true);
        else if (randomJoinAsked)
        {
            leaveOnJoin = true;
            Log.Info("The search was cancelled before its room came; the room will be left.");
        }
        randomJoinAsked = false;
    }

    /// <summary>Whether a room just joined belongs to a cancelled search; if so it is left and nothing else is done.</summary>
    private bool LeftForCancelledSearch()
    {
        randomJoinAsked = false;
        if (!leaveOnJoin) return false;
        leaveOnJoin = false;
        Log.Info("A room joined for a cancelled search is left.");
        Client.LeaveRoom(becomeInactive: true);
        return true;
    }

    /// <summary>A new search: an earlier cancelled one no longer decides what happens to the next room.</summary>
    private void NewRoomRequest() => leaveOnJoin = false;

    /// <summary>The room of a cancelled search is still being left: the new search joins once it is gone.</summary>
    private IEnumerator JoinAfterLeave()
    {
        var until = Time.TimeSinceStart + LeaveWaitSeconds;
        while (Client.InRoom && Time.TimeSinceStart < until) yield return null;
        searchWait = null;
        if (Client.InRoom) Log.Error("The last room was not left; the new search cannot join.");
        else JoinRoomAndStartGame();
    }

    /// <summary>The players in the room this client is in (none outside one).</summary>
    public int PlayersInRoom => Client.CurrentRoom?.PlayerCount ?? 0;
}
