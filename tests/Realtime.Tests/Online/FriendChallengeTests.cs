using EightBall.Engine.Scenes;
using EightBall.Game.Online;
using EightBall.Realtime.Rooms;
using EightBall.Realtime.Tests.Rooms;

namespace EightBall.Realtime.Tests.Online;

/// <summary>Two game runtimes on the real services: a challenge through the chat, accepted and confirmed, and both players in one private room.</summary>
[Trait("Engines", "both")]
public sealed class FriendChallengeTests : OnlineServicesTest
{
    private static PhotonChatListener Dialog(OnlineDevice device)
    {
        PhotonChatListener listener = null!;
        device.Do(() =>
        {
            var scene = device.Runtime.Scenes.ActiveScene;
            var obj = new GameObject("InvitationDialog");
            listener = obj.AddComponent<PhotonChatListener>();
            listener.text = obj.AddComponent<EightBall.Engine.UI.Text>();
            listener.okButton = new GameObject("Ok");
            listener.acceptButton = new GameObject("Accept");
            scene.Add(obj);
            device.Gm.dialog = new GameObject("NotEnoughCoins");
            device.Gm.dialog.SetActive(false);
        });
        return listener;
    }

    [Fact]
    public async Task Challenge_accept_confirm_meet_in_the_private_room_and_a_third_player_is_kept_out()
    {
        var aS = await Service.RegisterAsync("ace");
        var bS = await Service.RegisterAsync("bee");
        var cS = await Service.RegisterAsync("cat");
        await Service.BefriendAsync(aS, bS);
        using var a = new OnlineDevice(aS, 3);
        using var b = new OnlineDevice(bS, 3);
        var aDialog = Dialog(a);
        var bDialog = Dialog(b);
        a.Do(() => { a.Gm.coinsCount = 1000; a.Core.ConnectToChat(); });
        b.Do(() => { b.Gm.coinsCount = 1000; b.Core.ConnectToChat(); });
        var pair = new DevicePair(a, b);
        await pair.RunUntil(() => a.Core.chatOnline && b.Core.chatOnline && a.Client.InLobby && b.Client.InLobby);
        await pair.RunUntil(() => a.Gm.friendsStatuses.Any(p => p[0] == bS.UserId && p[1] == "2"));

        a.Do(() => { a.Gm.payoutCoins = 1; a.Core.ChallengeFriend(bS.UserId, "1;3"); });
        await pair.RunUntil(() => bDialog.type == "invited");
        Assert.Equal((1, 3, aS.UserId, bS.UserId + aS.UserId), (b.Gm.payoutCoins, b.Gm.tableNumber, bDialog.senderID, bDialog.roomName));

        b.Do(() => bDialog.hideDialog(PhotonChatListener.Accepted));
        await pair.RunUntil(() => aDialog.type == "accepted" && b.Client.InRoom);
        a.Do(() => aDialog.hideDialog(PhotonChatListener.Accepted));
        await pair.RunUntil(() => a.Client.InRoom);
        var room = bS.UserId + aS.UserId;
        Assert.Equal(room, a.Client.CurrentRoom!.Name);
        Assert.Equal(room, b.Client.CurrentRoom!.Name);
        Assert.True(b.Gm.roomOwner);
        // The room holds the invitation's table, as a random room does, so the match can be settled.
        Assert.Equal(3, a.Client.CurrentRoom!.CustomProperties[PlayFabManager.TABLE_PROP_KEY].Int);

        var c = Service.Client(cS.Token);
        var cCalls = new Recorder(id => id);
        c.AddCallbackTarget(cCalls);
        c.ConnectUsingSettings();
        await Pump.Until(() => c.IsConnectedAndReady, c);
        c.JoinRoom(room);
        await Pump.Until(() => cCalls.Calls.Contains("JoinRoomFailed"), c);
        Assert.False(c.InRoom);
    }

    [Fact]
    public async Task An_invitation_that_comes_during_a_match_is_answered_no_and_leaves_the_match_alone()
    {
        var (a, b, pair) = await OnlineMatchTests.MeetAtTable(Service, joinerReadyFirst: false);
        using (a) using (b)
        {
            var cS = await Service.RegisterAsync("cat");
            using var c = new OnlineDevice(cS, 3);
            var cDialog = Dialog(c);
            var (table, fee) = (a.Gm.tableNumber, a.Gm.payoutCoins);
            a.Do(a.Core.ConnectToChat);
            c.Do(c.Core.ConnectToChat);
            async Task RunUntil(Func<bool> done)
            {
                var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
                while (!done())
                {
                    Assert.True(DateTime.UtcNow < until, "The condition did not hold in time.");
                    foreach (var d in new[] { a, b, c }) d.Step();
                    await Task.Delay(2);
                }
            }
            await RunUntil(() => a.Core.chatOnline && c.Core.chatOnline);

            c.Do(() => { c.Gm.payoutCoins = 2500; c.Core.ChallengeFriend(a.Session.UserId, "2500;11"); });
            await RunUntil(() => cDialog.text!.Content == "ann can't play right now");
            Assert.Equal((table, fee), (a.Gm.tableNumber, a.Gm.payoutCoins));
            Assert.True(a.Client.InRoom);
            Assert.NotEqual("invited", a.Cue!.invitiationDialog!.GetComponent<PhotonChatListener>()!.type);
            await pair.RunFor(5);
            Assert.Equal(a.Client.CurrentRoom!.Name, b.Client.CurrentRoom!.Name);
        }
    }

    [Fact]
    public async Task An_invitation_whose_fee_is_not_its_tables_is_dropped_with_a_log_line()
    {
        using var log = new EightBall.Engine.Logging.LogCapture();
        var aS = await Service.RegisterAsync("ann");
        var bS = await Service.RegisterAsync("bee");
        using var b = new OnlineDevice(bS, 3);
        var bDialog = Dialog(b);
        b.Do(() => { b.Gm.coinsCount = 100_000; b.Core.ConnectToChat(); });
        var heard = new Heard();
        await using var ann = new EightBall.Realtime.Chat.ChatClient(heard, Service.Address, () => aS.Token, (_, _) => Task.CompletedTask);
        ann.Connect(aS.UserId);
        async Task RunUntil(Func<bool> done)
        {
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (!done())
            {
                Assert.True(DateTime.UtcNow < until, "The condition did not hold in time.");
                b.Step();
                ann.Service();
                await Task.Delay(2);
            }
        }
        await RunUntil(() => b.Core.chatOnline && heard.Connected);
        var room = bS.UserId + aS.UserId;

        // Table 11's card asks 2500 (dollars here: this device has no currency); an unknown table has no fee at all.
        ann.SendPrivateMessage(bS.UserId, $"INVITE_SEND;{room};Ann;1;11");
        ann.SendPrivateMessage(bS.UserId, $"INVITE_SEND;{room};Ann;5;7");
        ann.SendPrivateMessage(bS.UserId, $"INVITE_SEND;{room};Ann;2500;11");
        await RunUntil(() => bDialog.type == "invited");

        Assert.Equal((2500, 11), (b.Gm.payoutCoins, b.Gm.tableNumber));
        Assert.Contains(log.Messages(EightBall.Engine.Logging.LogLevel.Warning),
            m => m == $"Invitation from {aS.UserId} dropped: its fee 1 is not the fee 2500 of table 11.");
        Assert.Contains(log.Messages(EightBall.Engine.Logging.LogLevel.Warning),
            m => m == $"Invitation from {aS.UserId} dropped: no table 7 is offered.");
    }

    private sealed class Heard : EightBall.Realtime.Chat.IChatCallbacks
    {
        public bool Connected;
        public void OnChatConnected() => Connected = true;
        public void OnChatDisconnected(DisconnectCause cause) => Connected = false;
        public void OnSubscribed(string[] channels) { }
        public void OnPrivateMessage(string sender, string message) { }
        public void OnStatusUpdate(string user, int status) { }
    }

    [Fact]
    public async Task An_invitee_without_the_coins_answers_with_a_rejection_and_sees_the_coins_dialog()
    {
        var aS = await Service.RegisterAsync("ace");
        var bS = await Service.RegisterAsync("bee");
        using var a = new OnlineDevice(aS, 3);
        using var b = new OnlineDevice(bS, 3);
        var aDialog = Dialog(a);
        var bDialog = Dialog(b);
        a.Do(() => { a.Gm.coinsCount = 1000; a.Core.ConnectToChat(); });
        b.Do(() => { b.Gm.coinsCount = 150; b.Core.ConnectToChat(); });
        var pair = new DevicePair(a, b);
        await pair.RunUntil(() => a.Core.chatOnline && b.Core.chatOnline);

        a.Do(() => { a.Gm.payoutCoins = 500; a.Core.ChallengeFriend(bS.UserId, "500;10"); });
        await pair.RunUntil(() => bDialog.type == "invited");
        b.Do(() => bDialog.hideDialog(PhotonChatListener.Accepted));
        await pair.RunUntil(() => aDialog.text!.Content == "bee can't play right now");
        Assert.True(b.Gm.dialog!.ActiveSelf);
        Assert.False(b.Client.InRoom);
        Assert.True(aDialog.okButton!.ActiveSelf);
        Assert.False(aDialog.acceptButton!.ActiveSelf);
        // The rejection closed the invitation: a second, late copy of it finds nothing.
        Assert.Null(a.Core.Invitations.Receive(bS.UserId, "INVITE_REJECT;" + bS.UserId + aS.UserId + ";bee", aS.UserId));
    }

    [Fact]
    public async Task A_stranger_cannot_take_the_friends_room_name_and_the_friends_still_meet_in_it()
    {
        var aS = await Service.RegisterAsync("ace");
        var bS = await Service.RegisterAsync("bee");
        var cS = await Service.RegisterAsync("cat");
        using var a = new OnlineDevice(aS, 3);
        using var b = new OnlineDevice(bS, 3);
        Dialog(a);
        var bDialog = Dialog(b);
        a.Do(() => { a.Gm.coinsCount = 1000; a.Core.ConnectToChat(); });
        b.Do(() => { b.Gm.coinsCount = 1000; b.Core.ConnectToChat(); });
        var pair = new DevicePair(a, b);
        await pair.RunUntil(() => a.Core.chatOnline && b.Core.chatOnline && b.Client.IsConnectedAndReady);

        // Cat tries to make a room with the friends' room name before Bee gets there, listing itself as allowed.
        var c = Service.Client(cS.Token);
        var cCalls = new Recorder(id => id);
        c.AddCallbackTarget(cCalls);
        c.ConnectUsingSettings();
        await Pump.Until(() => c.IsConnectedAndReady, c);
        c.CreateRoom(bS.UserId + aS.UserId, new RoomOptions(2, IsVisible: false, ExpectedUsers: [cS.UserId, bS.UserId, aS.UserId]));
        await Pump.Until(() => cCalls.Calls.Contains("CreateRoomFailed"), c);
        Assert.False(c.InRoom);

        a.Do(() => { a.Gm.payoutCoins = 1; a.Core.ChallengeFriend(bS.UserId, "1;3"); });
        await pair.RunUntil(() => bDialog.type == "invited");
        var bCalls = new Recorder(id => id);
        b.Client.AddCallbackTarget(bCalls);
        b.Do(() => bDialog.hideDialog(PhotonChatListener.Accepted));
        await pair.RunUntil(() => b.Client.InRoom && b.Client.CurrentRoom!.Name == bS.UserId + aS.UserId);
        Assert.Contains("CreatedRoom", bCalls.Calls);
        c.JoinRoom(bS.UserId + aS.UserId);
        await Pump.Until(() => cCalls.Calls.Contains("JoinRoomFailed"), c);
        Assert.Equal(1, b.Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public async Task A_challenge_withdrawn_after_the_friend_accepted_lands_the_friends_screen_on_the_cant_play_notice_and_leaves_the_room()
    {
        var aS = await Service.RegisterAsync("ace");
        var bS = await Service.RegisterAsync("bee");
        await Service.BefriendAsync(aS, bS);
        using var a = new OnlineDevice(aS, 3);
        using var b = new OnlineDevice(bS, 3);
        var aDialog = Dialog(a);
        var bDialog = Dialog(b);
        var bSide = MatchmakingScreenTests.WithScreen(b);
        a.Do(() => { a.Gm.coinsCount = 1000; a.Core.ConnectToChat(); });
        b.Do(() => { b.Gm.coinsCount = 1000; b.Core.ConnectToChat(); });
        var pair = new DevicePair(a, b);
        await pair.RunUntil(() => a.Core.chatOnline && b.Core.chatOnline && a.Client.InLobby && b.Client.InLobby);

        a.Do(() => { a.Gm.payoutCoins = 1; a.Core.ChallengeFriend(bS.UserId, "1;3"); });
        await pair.RunUntil(() => bDialog.type == "invited");
        b.Do(() => bDialog.hideDialog(PhotonChatListener.Accepted));
        await pair.RunUntil(() => aDialog.type == "accepted" && b.Client.InRoom);
        Assert.True(bSide.Screens.canvas.ActiveSelf);
        Assert.True(bSide.Screens.backButton.ActiveSelf);

        // the challenger changes its mind
        a.Do(() => aDialog.hideDialog(PhotonChatListener.Rejected));
        await pair.RunUntil(() => bSide.Screen.cantPlayNowOppo!.ActiveSelf);
        Assert.True(bSide.Screen.startedGame);
        Assert.Equal("ace", b.Gm.nameOpponent);
        Assert.False(bSide.Screens.backButton.ActiveSelf);
        await pair.RunUntil(() => !b.Client.InRoom && !bSide.Screens.canvas.ActiveSelf);
        Assert.False(a.Client.InRoom);
    }

    [Fact]
    public async Task An_invitation_nobody_answers_is_given_up_so_the_next_comes_through_and_a_late_acceptance_is_told_the_match_is_off()
    {
        var aS = await Service.RegisterAsync("ace");
        var bS = await Service.RegisterAsync("bee");
        var cS = await Service.RegisterAsync("cat");
        using var a = new OnlineDevice(aS, 3);
        using var b = new OnlineDevice(bS, 3);
        using var c = new OnlineDevice(cS, 3);
        var aDialog = Dialog(a);
        var bDialog = Dialog(b);
        var cDialog = Dialog(c);
        var bSide = MatchmakingScreenTests.WithScreen(b);
        foreach (var d in new[] { a, b, c }) d.Do(() => { d.Gm.coinsCount = 1000; d.Core.ConnectToChat(); });
        async Task RunUntil(Func<bool> done)
        {
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (!done())
            {
                Assert.True(DateTime.UtcNow < until, "The condition did not hold in time.");
                foreach (var d in new[] { a, b, c }) d.Step();
                await Task.Delay(2);
            }
        }
        await RunUntil(() => a.Core.chatOnline && b.Core.chatOnline && c.Core.chatOnline && b.Client.InLobby);

        // Ace's invitation stays unanswered on Bee's screen longer than the versus screen waits
        a.Do(() => { a.Gm.payoutCoins = 1; a.Core.ChallengeFriend(bS.UserId, "1;3"); });
        await RunUntil(() => bDialog.type == "invited");
        a.Clock.Advance(ChatInvitations.DefaultOpenSeconds + 1);

        // Cat's invitation reaches Ace
        c.Do(() => { c.Gm.payoutCoins = 1; c.Core.ChallengeFriend(aS.UserId, "1;3"); });
        await RunUntil(() => aDialog.type == "invited" && aDialog.senderID == cS.UserId);

        // Bee accepts at last and waits on its versus screen: Ace tells it the match is off
        b.Do(() => bDialog.hideDialog(PhotonChatListener.Accepted));
        await RunUntil(() => bSide.Screen.cantPlayNowOppo!.ActiveSelf);
        Assert.Equal("ace", b.Gm.nameOpponent);
        await RunUntil(() => !b.Client.InRoom);

        // Ace leaves the menu with Cat's invitation unanswered: Cat hears Ace can't play
        a.Do(() => aDialog.GameObject.Destroy());
        await RunUntil(() => cDialog.text!.Content == "ace can't play right now");
        Assert.False(a.Client.InRoom);
    }
}
