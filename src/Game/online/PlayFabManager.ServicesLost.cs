using EightBall.Engine.Logging;
using EightBall.Game.Core;
using EightBall.Realtime.Rooms;

namespace EightBall.Game.Online;

/// <summary>
/// Losing the services: a connection lost in a room ends the match there and then, as a disconnect,
/// and brings up the no-connection dialog (the room cannot be had back, and the other player is told by
/// the services); one lost elsewhere brings the dialog up when the reconnects have not brought it back
/// within <see cref="ServicesLostAfterSeconds"/>.
/// </summary>
public sealed partial class PlayFabManager
{
    public const float ServicesLostAfterSeconds = 10f;
    public const string ServicesLostMessage = "Connection to the game's services lost";

    private double? connectionLostAt;

    /// <summary>The no-connection dialog is up because the services were lost.</summary>
    public bool ServicesLost { get; private set; }

    private void NoteConnectionLost(DisconnectCause cause, bool wasInRoom)
    {
        if (cause == DisconnectCause.DisconnectByClientLogic) return;
        if (!wasInRoom)
        {
            connectionLostAt ??= Time.UnscaledTime;
            return;
        }
        EndMatchAsDisconnect();
        ShowServicesLost();
    }

    /// <summary>Once a frame: a connection that stays away outside a room brings up the dialog.</summary>
    private void WatchConnection()
    {
        if (connectionLostAt is not { } since) return;
        if (Client.IsConnected) connectionLostAt = null;
        else if (Time.UnscaledTime - since >= ServicesLostAfterSeconds) ShowServicesLost();
    }

    private void EndMatchAsDisconnect()
    {
        var gm = Gm;
        if (gm.cueController is not { IsAlive: true } cue || gm.iWon || gm.iLost) return;
        Log.Warning("The connection to the services was lost during the match; the match ends here.");
        gm.playerDisconnected = true;
        gm.stopTimer = true;
        cue.HideAllControllers();
        gm.gameControllerScript?.showMessage(ServicesLostMessage);
    }

    private void ShowServicesLost()
    {
        connectionLostAt = null;
        if (ServicesLost) return;
        ServicesLost = true;
        Log.Error("The game's services cannot be reached; the no-connection dialog is shown.");
        var dialog = Runtime.FindObjectOfType<ConnectionLostController>(includeInactive: true)
                     ?? Gm.connectionLost as ConnectionLostController;
        if (dialog is null) Log.Warning("There is no no-connection dialog to show.");
        else dialog.ShowDialog();
    }
}
