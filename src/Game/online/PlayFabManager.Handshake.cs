using System.Collections;
using System.Globalization;
using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Engine.Timing;
using EightBall.Game.Core;
using EightBall.Game.Scenes;
using EightBall.Game.Table;
using EightBall.Realtime.Rooms;

namespace EightBall.Game.Online;

/// <summary>
/// The match start (the two ready signals and the owner's rack turn into the table scene), the
/// opponent leaving, and every received event: checked first, then handled here or passed to the table.
/// </summary>
public sealed partial class PlayFabManager
{
    public const float ReadyPoll = 0.1f;

    public bool imReady;
    public bool opponentReady;

    private bool waitingToStart;

    /// <summary>This side is ready (the matchmaking screen's declaration): the flag, then the ready event with the equipped cue.</summary>
    public void DeclareReady()
    {
        imReady = true;
        SendReady();
    }

    /// <summary>The ready event with the equipped cue: its index and time rating joined by "-".</summary>
    public void SendReady()
    {
        var gm = Gm;
        var content = gm.cueIndex.ToString(CultureInfo.InvariantCulture) + "-" + gm.cueTime.ToString(CultureInfo.InvariantCulture);
        Client.RaiseEvent(OnlineEventCodes.PlayerReady, WireValue.Of(content));
    }

    /// <summary>The menu's matchmaking screen, while it lives.</summary>
    public static Match.ControlAvatars? Screen =>
        GameManager.Instance.MatchPlayersCanvas?.GetComponent<Match.ControlAvatars>() is { IsAlive: true } byCanvas ? byCanvas
        : GameManager.Instance.controlAvatars as Match.ControlAvatars is { IsAlive: true } registered ? registered : null;

    public void OnEvent(RoomEventMessage message)
    {
        var code = message.Code;
        var code10 = code.ToString(CultureInfo.InvariantCulture);
        if (!OnlineEventCodes.IsKnown(code))
        {
            Log.Error("Event " + code10 + " dropped: the code is not one of this game's.");
            return;
        }
        if (OnlineEventCodes.TryGetKind(code, out var kind) && message.Content?.Kind != kind)
        {
            Log.Error("Event " + code10 + " dropped: its content is " + (message.Content?.Kind.ToString() ?? "missing") + ", expected " + (kind?.ToString() ?? "none") + ".");
            return;
        }
        if (!EventWire.TryRead(message.Content, out var content, out var reason))
        {
            Log.Error("Event " + code10 + " dropped: " + reason + ".");
            return;
        }
        switch (code)
        {
            case OnlineEventCodes.PlayerReady: OnPlayerReady(content); break;
            case OnlineEventCodes.RackPositions: OnRackPositions(content); break;
            case OnlineEventCodes.MatchmakingPaused:
            case OnlineEventCodes.MatchmakingResumed:
                // Only the matchmaking screen acts on these; at the table the game's own pause events apply.
                if (Gm.MatchPlayersCanvas is { ActiveInHierarchy: true } && Screen is { } screen)
                {
                    if (code == OnlineEventCodes.MatchmakingPaused) screen.OpponentPaused();
                    else screen.OpponentResumed();
                }
                break;
        }
        TableEvents.Deliver(code, content);
    }

    private void OnPlayerReady(EventContent? content)
    {
        Log.Info("Got 199");
        if (content is not TextContent text) return;
        var parts = text.Value.Split('-');
        if (parts.Length < 2 ||
            !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) ||
            !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var time))
        {
            Log.Warning("Ready event ignored: its content is not a cue and a time.");
            return;
        }
        var gm = Gm;
        gm.opponentCueIndex = index;
        gm.opponentCueTime = time;
        opponentReady = true;
        // One waiting task at a time: a repeated ready event finds it running and it sees the new flags.
        if (!waitingToStart) StartCoroutine(WaitAndStartGame());
    }

    public IEnumerator WaitAndStartGame()
    {
        waitingToStart = true;
        try
        {
            while (true)
            {
                if (!opponentReady)
                {
                    Log.Debug("Waiting for opponent to be ready...");
                    yield return null;
                }
                else if (!imReady)
                {
                    Log.Debug("Waiting for player to be ready...");
                    yield return null;
                }
                else if (Gm.roomOwner || Gm.receivedInitPositions)
                {
                    Log.Info("All conditions met, starting game...");
                    StartGameScene();
                    yield break;
                }
                else yield return new WaitForSeconds(ReadyPoll);
            }
        }
        finally { waitingToStart = false; }
    }

    private void OnRackPositions(EventContent? content)
    {
        var gm = Gm;
        Log.Info("Received 198");
        gm.initPositions = content is VectorArrayContent rack ? (Vector3[])rack.Values.Clone() : null;
        Log.Info(gm.initPositions is null ? "null pos" : "not null pos");
        gm.receivedInitPositions = true;
    }

    public void StartGameScene()
    {
        Log.Info("starting game ");
        opponentReady = false;
        imReady = false;
        if (preloadedGameScene is null)
        {
            Runtime.Scenes.LoadSceneAsync(GameSceneBuilder.SceneName);
            return;
        }
        preloadedGameScene.AllowSceneActivation = true;
        preloadedGameScene = null;
    }

    public void OnPlayerLeftRoom(RoomPlayer player)
    {
        var gm = Gm;
        gm.opponentDisconnected = true;
        if (Screen is { } screen)
        {
            if (gm.readyToAnimateCoins) screen.PlayerDisconnected();
            else
            {
                screen.playerRejected = true;
                Log.Info("rejecting here");
            }
            screen.HideMessageBubble();
        }
        if (gm.cueController is not { IsAlive: true } cue)
        {
            // Before the table is up the match cannot start without the opponent: a ready signal it
            // sent must not start a table alone.
            opponentReady = false;
            return;
        }
        gm.playerDisconnected = true;
        if (gm.iWon || gm.iLost)
        {
            // The match was decided before the opponent went: its result stands, whoever won it.
            Log.Info("The opponent left after the match was decided.");
            Client.LeaveRoom();
            return;
        }
        cue.HideAllControllers();
        Log.Info("Player disconnected. You won");
        Client.LeaveRoom();
        gm.iWon = true;
        gm.gameControllerScript?.showMessage(gm.nameOpponent + " disconnected from room");
        gm.stopTimer = true;
        cue.ShowWalkOverWin();
    }
}
