using EightBall.Engine.Logging;
using EightBall.Game.Backend;
using EightBall.Engine.Storage;
using EightBall.Game.Core;
using EightBall.Game.Social;
using EightBall.Realtime.Chat;
using EightBall.Realtime.Rooms;

namespace EightBall.Game.Online;

/// <summary>
/// The online core's chat side: the connection to the chat service after a login, the invitations
/// channel and the own online status, invitations to a private match between two friends, friends'
/// statuses and the friends list for the friends screen. Chat news reaches the game only in the
/// core's per-frame update.
/// </summary>
public sealed partial class PlayFabManager : IChatCallbacks, IFriendsListSource, IFriendChallenger
{
    public const string InvitationsChannel = "invitationsChannel";
    public const int StatusOnline = 2;
    public const string BusyInvitationLog = "An invitation came while in a room; answered with a rejection to ";

    public ChatClient? chatClient;

    /// <summary>The chat is connected, subscribed and the own status set.</summary>
    public bool chatOnline;

    /// <summary>The open invitations of this device, checked before any invitation message is acted on.</summary>
    public ChatInvitations Invitations { get; } = new(Log.Warning);

    /// <summary>The private room the invitee is getting into: tried as a join first, then made for the two players.</summary>
    private (string Room, string[] Players)? pendingFriendRoom;

    /// <summary>The challenger withdrew from an accepted invitation (read by the matchmaking screen).</summary>
    public bool playerRejected;

    protected override void Update()
    {
        chatClient?.Service();
        WatchConnection();
    }

    public void ConnectToChat()
    {
        if (Session is not { } session)
        {
            Log.Warning("No session: the chat is not connected.");
            return;
        }
        var old = chatClient;
        chatClient = new ChatClient(this, new Uri(GameSettings.Current.ApiBaseUrl), () => Session?.Token, log: Log.Warning);
        Gm.chatClient = chatClient;
        if (old is not null) _ = old.DisposeAsync().AsTask();
        chatClient.Connect(session.UserId);
    }

    public void OnChatConnected() => chatClient?.Subscribe(InvitationsChannel);

    public void OnSubscribed(string[] channels)
    {
        Log.Info("Subscribed to a new channel - set online status!");
        chatClient?.SetOnlineStatus(StatusOnline);
        chatOnline = true;
        Log.Info("online");
    }

    /// <summary>The client tries again by itself after short, growing waits; a refused session stays off until the next login.</summary>
    public void OnChatDisconnected(DisconnectCause cause)
    {
        chatOnline = false;
        Log.Info("Chat disconnected: " + cause);
    }

    // ---- invitations ----

    /// <summary>Sends the invitation for the table card's fee and table ("fee;table").</summary>
    public void ChallengeFriend(string id, string message)
    {
        var parts = (message ?? "").Split(';');
        if (Session is null || chatClient is null || parts.Length < 2
            || !int.TryParse(parts[0], out var fee) || !int.TryParse(parts[1], out var table))
        {
            Log.Error("The invitation to " + id + " was not sent.");
            return;
        }
        chatClient.SendPrivateMessage(id, Invitations.Invite(id, Session.UserId, Gm.nameMy, fee, table));
        Log.Info("Send invitation to: " + id);
    }

    /// <summary>An answer to the invitation of <paramref name="room"/> sent to <paramref name="to"/>.</summary>
    public void SendInvitationAnswer(string? to, InvitationTag tag, string? room)
    {
        if (string.IsNullOrEmpty(to) || string.IsNullOrEmpty(room)) return;
        chatClient?.SendPrivateMessage(to, Invitations.Answer(tag, room, Gm.nameMy));
    }

    public void OnPrivateMessage(string sender, string message)
    {
        var got = Invitations.Receive(sender, message, Session?.UserId ?? "");
        if (got is null) return;
        var dialog = Gm.invitationDialog?.GetComponent<PhotonChatListener>();
        var tag = got.Tag switch
        {
            InvitationTag.Send => ChatInvitations.SendTag,
            InvitationTag.Accept => ChatInvitations.AcceptTag,
            InvitationTag.Reject => ChatInvitations.RejectTag,
            InvitationTag.Start => ChatInvitations.StartTag,
            _ => ChatInvitations.StopTag,
        };
        Log.Info(tag + " " + message + "  " + sender + " room: " + got.Room);
        switch (got.Tag)
        {
            case InvitationTag.Send when Client.InRoom:
                // In a room (a match or a search on): accepting would pull the player out of it, and the
                // invitation's table and fee would overwrite the running match's. The friend hears no.
                Log.Info(BusyInvitationLog + sender);
                SendInvitationAnswer(sender, InvitationTag.Reject, got.Room);
                break;
            case InvitationTag.Send:
                var country = PlayerPrefsManager.Instance?.GetPlayerPrefsCountryCode() ?? PlayerPrefs.GetString(PreferenceKeys.SelectedCountryCode, "");
                InvitationFeeCheck.Check(got.Table, got.Fee, Runtime.FindObjectsOfType<Match.SelectedTabluButtonClicked>(includeInactive: true), country, wrongFee =>
                {
                    if (wrongFee is not null)
                    {
                        Log.Warning("Invitation from " + sender + " dropped: " + wrongFee + ".");
                        Invitations.Forget(got.Room);
                        return;
                    }
                    Gm.tableNumber = got.Table;
                    Gm.payoutCoins = got.Fee;
                    Gm.invitationDialog?.GetComponent<PhotonChatListener>()?.showInvitationDialog(InvitationDialogKind.Received, got.Name, sender, got.Room);
                });
                break;
            case InvitationTag.Accept when got.Expired:
                // the friend accepted after this side gave the invitation up: its versus screen is told the match is off
                Log.Info("The invitation to " + sender + " was given up before its acceptance came; it is withdrawn.");
                SendInvitationAnswer(sender, InvitationTag.Stop, got.Room);
                break;
            case InvitationTag.Accept:
                dialog?.showInvitationDialog(InvitationDialogKind.Accepted, got.Name, sender, got.Room);
                break;
            case InvitationTag.Reject:
                dialog?.showInvitationDialog(InvitationDialogKind.Rejected, got.Name, sender, got.Room);
                break;
            case InvitationTag.Stop:
                // The challenger withdrew after this side accepted: the versus screen lands on the
                // challenger's name, shows the can't-play notice and leaves the room.
                playerRejected = true;
                Gm.nameOpponent = got.Name;
                foundPlayer = true;
                if (Screen is { } versus)
                {
                    versus.playerRejected = true;
                    versus.foundPlayer = true;
                }
                (Gm.backButtonMatchPlayers ?? backButtonMatchPlayers)?.SetActive(false);
                break;
        }
    }

    /// <summary>The invitee's way into the private room: a join, or the room made for the two when there is none yet.</summary>
    public void JoinOrCreateFriendRoom(string room, string challengerId)
    {
        if (Session is null) return;
        NewRoomRequest();
        pendingFriendRoom = (room, [Session.UserId, challengerId]);
        Guard(room, [Session.UserId, challengerId]);
        Client.JoinRoom(room);
    }

    /// <summary>The challenger's way into the private room the invitee made.</summary>
    public void JoinFriendRoom(string room, string inviteeId)
    {
        if (Session is null) return;
        NewRoomRequest();
        Guard(room, [inviteeId, Session.UserId]);
        Client.JoinRoom(room);
    }

    private FriendRoomGuard? friendRoomGuard;

    private void Guard(string room, string[] players)
    {
        if (friendRoomGuard is not null) Client.RemoveCallbackTarget(friendRoomGuard);
        friendRoomGuard = new FriendRoomGuard(Client, room, players);
        Client.AddCallbackTarget(friendRoomGuard);
    }

    /// <summary>
    /// Leaves a friend room in which anyone but the two friends turns up (a room of that name that
    /// someone else made first), so a match is played only against the friend.
    /// </summary>
    private sealed class FriendRoomGuard(RoomClient client, string room, string[] players) : IRoomCallbacks
    {
        public void OnJoinedRoom() => Check();

        public void OnPlayerEnteredRoom(RoomPlayer player) => Check();

        public void OnLeftRoom() => client.RemoveCallbackTarget(this);

        private void Check()
        {
            if (client.CurrentRoom is not { } r || r.Name != room) return;
            if (r.Players.Values.All(p => players.Contains(p.UserId, StringComparer.Ordinal))) return;
            Log.Warning("The friend room " + room + " holds a player who is not one of the two friends; leaving it.");
            client.LeaveRoom();
        }
    }

    public void OnJoinRoomFailed(int code, string message)
    {
        if (pendingFriendRoom is { } p && code == JoinResult.GameDoesNotExist)
        {
            pendingFriendRoom = null;
            Client.CreateRoom(p.Room, FriendRoomOptions(p.Players, Gm.tableNumber));
            return;
        }
        pendingFriendRoom = null;
        Log.Error("Failed to join a room: " + message);
    }

    /// <summary>
    /// The private room of two friends: hidden, for those two only, and holding the invitation's table
    /// like a random room does, so the services can confirm the match when its winner records it.
    /// </summary>
    public static RoomOptions FriendRoomOptions(string[] players, int table) =>
        new(2, IsVisible: false, IsOpen: true,
            CustomProperties: new() { [TABLE_PROP_KEY] = WireValue.Of(table), [AVAILABLE_PROP_KEY] = WireValue.Of(true) }, ExpectedUsers: players);

    // ---- presence and the friends list ----

    public void OnStatusUpdate(string user, int status)
    {
        Log.Info("STATUS UPDATE CHAT!");
        Log.Info("Status change for: " + user + " to: " + status);
        var text = status.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var pair = Gm.friendsStatuses.FirstOrDefault(p => p.Length > 1 && p[0] == user);
        if (pair is not null) pair[1] = text;
        else Gm.friendsStatuses.Add([user, text]);
        (Gm.facebookFriendsMenu as FacebookFriendsMenu)?.updateFriendStatus(status, user);
    }

    public void GetPlayfabFriends() => FriendsService.GetFriends(friends =>
    {
        // One row per friend however the reply repeats one.
        var unique = friends.Where(f => !string.IsNullOrEmpty(f.userId)).DistinctBy(f => f.userId, StringComparer.Ordinal).ToList();
        var ids = unique.Select(f => f.userId!).ToList();
        var names = unique.Select(f => f.displayName ?? "").ToList();
        var avatars = unique.Select(f => f.avatarUrl ?? "").ToList();
        Gm.friendsIDForStatus = ids;
        if (PlayerPrefs.GetString(PreferenceKeys.LoggedType) == "Facebook") return;
        (Gm.facebookFriendsMenu as FacebookFriendsMenu)?.showFriends(names, ids, avatars);
    });
}
