/*
 * Plays friend challenges between game runtimes on the local services, from the chat invitation to
 * the private room. A challenger calls ChallengeFriend, the invitee's dialog turns to "invited",
 * and hideDialog with Accepted carries each side forward. The invitee enters the room first and
 * the challenger follows after confirming. Other scenarios cover an invitee who is in a match, one
 * who lacks the coins, and a room already taken by a stranger. Work on a device goes through its
 * Do method, and frames must be run before the other side can react.
 */
using EightBall.Engine.Scenes;
using EightBall.Game.Online;
using EightBall.Realtime.Rooms;
using EightBall.Realtime.Tests.Rooms;

namespace EightBall.Realtime.Tests.Online;

/// <summary>Two game runtimes on the real services: a challenge through the chat, accepted and confirmed, and both players in one private room.</summary>
[Trait("Engines", "both")]
public sealed class FriendChallengeTests : OnlineServicesTest
{
    /// <summary>
    /// Builds a bare invitation dialog in the device's active scene, with just the parts these
    /// tests read. The listener's fields are filled before its object joins the scene. The coins
    /// dialog starts hidden, so finding it active later means the game showed it.
    /// </summary>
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
        // Both must be online in chat and in the lobby first: the invitation travels by chat, and
        // the room is entered from the lobby.
        await pair.RunUntil(() => a.Core.chatOnline && b.Core.chatOnline && a.Client.InLobby && b.Client.InLobby);
        await pair.RunUntil(() => a.Gm.friendsStatuses.Any(p => p[0] == bS.UserId && p[1] == "2"));

        // The challenge text carries the stake and the table: "200;3" is 200 coins at table 3.
        a.Do(() => { a.Gm.payoutCoins = 200; a.Core.ChallengeFriend(bS.UserId, "200;3"); });
        await pair.RunUntil(() => bDialog.type == "invited");
        // Bee's game takes over the stake and table from the message. The room name is the
        // invitee's id followed by the challenger's: with Bee as "u2" and Ace as "u1" it is
        // "u2u1".
        Assert.Equal((200, 3, aS.UserId, bS.UserId + aS.UserId), (b.Gm.payoutCoins, b.Gm.tableNumber, bDialog.senderID, bDialog.roomName));

        b.Do(() => bDialog.hideDialog(PhotonChatListener.Accepted));
        await pair.RunUntil(() => aDialog.type == "accepted" && b.Client.InRoom);
        // The same call now confirms on the challenger's side. Ace joins only after this, so Bee
        // has been in the room first and is its owner below.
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
        // Waiting for the failure callback matters: not being in the room would also be true while
        // the join was still on its way.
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
            // Remembers the running match's values. The invitation below uses 900 and 11, so a
            // game that took it over would show up in the comparison.
            var (table, fee) = (a.Gm.tableNumber, a.Gm.payoutCoins);
            a.Do(a.Core.ConnectToChat);
            c.Do(c.Core.ConnectToChat);
            // The pair steps two devices, so this local loop steps all three, which the challenger
            // needs to hear the answer.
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

            c.Do(() => { c.Gm.payoutCoins = 900; c.Core.ChallengeFriend(a.Session.UserId, "900;11"); });
            await RunUntil(() => cDialog.text!.Content == "ann can't play right now");
            Assert.Equal((table, fee), (a.Gm.tableNumber, a.Gm.payoutCoins));
            Assert.True(a.Client.InRoom);
            // In a match the invitation would appear in the table's own dialog, so that is the one
            // checked.
            Assert.NotEqual("invited", a.Cue!.invitiationDialog!.GetComponent<PhotonChatListener>()!.type);
            await pair.RunFor(5);
            Assert.Equal(a.Client.CurrentRoom!.Name, b.Client.CurrentRoom!.Name);
        }
    }

    /// <summary>
    /// The two are not befriended here, and the invitation still arrives. Bee's 150 coins do not
    /// cover the stake of 200, so pressing accept sends a rejection.
    /// </summary>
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

        a.Do(() => { a.Gm.payoutCoins = 200; a.Core.ChallengeFriend(bS.UserId, "200;3"); });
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
    public async Task An_invitee_who_finds_a_stranger_in_the_room_of_that_name_leaves_it()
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

        // Cat makes a room with the friends' room name before Bee gets there.
        var c = Service.Client(cS.Token);
        c.ConnectUsingSettings();
        await Pump.Until(() => c.IsConnectedAndReady, c);
        // The name is the one the challenge will produce, invitee's id first, so Bee's accept
        // leads into Cat's room.
        c.CreateRoom(bS.UserId + aS.UserId, new RoomOptions(2, IsVisible: false));
        await Pump.Until(() => c.InRoom, c);

        a.Do(() => { a.Gm.payoutCoins = 200; a.Core.ChallengeFriend(bS.UserId, "200;3"); });
        await pair.RunUntil(() => bDialog.type == "invited");
        // The recorder is attached before the accept, so the join cannot be missed.
        var bCalls = new Recorder(id => id);
        b.Client.AddCallbackTarget(bCalls);
        b.Do(() => bDialog.hideDialog(PhotonChatListener.Accepted));
        // Waits for the leave event, since not being in a room is also true before Bee has joined.
        // The check below then proves that she did get in first.
        await pair.RunUntil(() => bCalls.Calls.Contains("LeftRoom"));
        Assert.Contains("JoinedRoom", bCalls.Calls);
        Assert.False(b.Client.InRoom);
    }
}
