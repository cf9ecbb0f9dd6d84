using System.Globalization;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Backend;
using EightBall.Game.Core;
using EightBall.Game.Menus;

namespace EightBall.Game.Online;

/// <summary>The kinds of invitation dialog.</summary>
public enum InvitationDialogKind
{
    Received = 0,
    Rejected = 1,
    Accepted = 2,
}

/// <summary>
/// The invitation dialog: an invitation received, an invitation rejected or accepted by the friend,
/// and the opponent's friend request at the table; its buttons send the answers. Names are shown as
/// plain text.
/// </summary>
public sealed class PhotonChatListener : Component
{
    public const string Accepted = "accepted";
    public const string Rejected = "rejected";

    public Text? text;
    public string? senderID;
    public string? roomName;
    public string? type;
    public GameObject? okButton;
    public GameObject? rejectButton;
    public GameObject? acceptButton;
    public GameObject? matchPlayersCanvas;
    public GameObject? payoutCoinsText;
    /// <summary>The coin beside the stake; a friend request has no stake, so it shows neither.</summary>
    public GameObject? payoutCoinIcon;
    public PanelController? panelController;

    private static GameManager Gm => GameManager.Instance;

    private static PlayFabManager? Core => Gm.playfabManager as PlayFabManager;

    protected override void Start()
    {
        Gm.invitationDialog = GameObject;
        panelController = GetComponent<PanelController>() ?? panelController;
    }

    public void showInvitationDialog(InvitationDialogKind kind, string? name, string? id, string? room)
    {
        Log.Info("Invite Showing .................... type: " + (int)kind);
        if (kind is not (InvitationDialogKind.Received or InvitationDialogKind.Rejected or InvitationDialogKind.Accepted)) return;
        CloseUnanswered();
        if (payoutCoinsText?.GetComponent<Text>() is { } fee) fee.Content = Gm.payoutCoins.ToString(CultureInfo.InvariantCulture);
        ShowStake(true);
        var asking = kind != InvitationDialogKind.Rejected;
        Buttons(asking);
        switch (kind)
        {
            case InvitationDialogKind.Received:
                (type, senderID, roomName) = ("invited", id, room);
                Say(name + " invited you to game");
                break;
            case InvitationDialogKind.Rejected:
                Say(name + " can't play right now");
                break;
            default:
                (type, senderID, roomName) = ("accepted", id, room);
                Say(name + " accepted your invitation");
                break;
        }
        panelController?.TogglePanel();
    }

    public void showFriendInvitationDialog(string? name, string? id)
    {
        CloseUnanswered();
        Buttons(asking: true);
        ShowStake(false);
        (type, senderID, roomName) = ("friend", id, null);
        Say(name + " want to add you to Friends");
        panelController?.TogglePanel();
    }

    /// <summary>The answer of the accept ("accepted") or reject ("rejected") button.</summary>
    public void hideDialog(string response)
    {
        var core = Core;
        var accepted = response == Accepted;
        switch (type)
        {
            case "friend" when accepted && !string.IsNullOrEmpty(senderID):
                var friend = senderID;
                FriendsService.AddFriend(friend, (ok, error) =>
                {
                    if (ok) Log.Info("Friend added via API: " + friend);
                    else Log.Error("Failed to add friend: " + error);
                });
                break;
            case "invited" when accepted:
                if (GoAhead(core, InvitationTag.Accept, InvitationTag.Reject) && roomName is not null && senderID is not null)
                    core?.JoinOrCreateFriendRoom(roomName, senderID);
                break;
            case "invited":
                core?.SendInvitationAnswer(senderID, InvitationTag.Reject, roomName);
                break;
            case "accepted" when accepted:
                if (GoAhead(core, InvitationTag.Start, InvitationTag.Stop) && roomName is not null && senderID is not null)
                    core?.JoinFriendRoom(roomName, senderID);
                break;
            case "accepted":
                core?.SendInvitationAnswer(senderID, InvitationTag.Stop, roomName);
                break;
        }
        // The dialog is answered once: a second tap finds nothing to answer.
        if (type is "invited" or "accepted" or "friend") type = null;
        panelController?.TogglePanel();
    }

    /// <summary>
    /// An invitation shown here goes unanswered when the dialog goes (a new dialog over it, or the
    /// scene ends): the challenger hears that the friend can't play, and the invitation no longer
    /// keeps later ones out.
    /// </summary>
    private void CloseUnanswered()
    {
        if (type != "invited") return;
        type = null;
        if (Core is { IsAlive: true } core && core.Invitations.CloseReceived(roomName))
            core.SendInvitationAnswer(senderID, InvitationTag.Reject, roomName);
    }

    protected override void OnDestroy() => CloseUnanswered();

    /// <summary>The OK button of the can't-play notice: closes the dialog and answers nothing.</summary>
    public void closeNotice() => panelController?.TogglePanel();

    /// <summary>
    /// With the coins for the fee: sends <paramref name="yes"/> and opens the matchmaking screen (true).
    /// Without: sends <paramref name="no"/> and shows the not-enough-coins dialog (false).
    /// </summary>
    private bool GoAhead(PlayFabManager? core, InvitationTag yes, InvitationTag no)
    {
        var enough = Gm.coinsCount >= Gm.payoutCoins;
        core?.SendInvitationAnswer(senderID, enough ? yes : no, roomName);
        if (enough) ShowMatchmaking();
        else Gm.dialog?.SetActive(true);
        return enough;
    }

    private void ShowMatchmaking()
    {
        var screen = matchPlayersCanvas ?? Gm.MatchPlayersCanvas;
        screen?.SetActive(true);
        // the screen starts a search for this match: the player's data on it and a fresh reel
        if (Gm.matchPlayerObject?.GetComponent<IMatchPlayerStarter>() is { } starter)
        {
            starter.MatchPlayer();
            starter.SetBackButton(true);
        }
        else Gm.backButtonMatchPlayers?.SetActive(true);
    }

    private void Buttons(bool asking)
    {
        rejectButton?.SetActive(asking);
        acceptButton?.SetActive(asking);
        okButton?.SetActive(!asking);
    }

    private void ShowStake(bool shown)
    {
        payoutCoinsText?.SetActive(shown);
        payoutCoinIcon?.SetActive(shown);
    }

    private void Say(string sentence)
    {
        if (text is not null) text.Content = sentence;
    }
}
