using System.Text.Json;
using EightBall.Engine.UI;
using EightBall.Game.Backend;
using EightBall.Game.Online;
using EightBall.Game.Table;
using EightBall.Realtime.Rooms;
using EightBall.Realtime.Tests.Rooms;

namespace EightBall.Realtime.Tests.Online;

/// <summary>The opponent's in-match friend request between two runtimes at one table, answered on the real backend.</summary>
public sealed class FriendRequestTests : OnlineServicesTest
{
    private static PhotonChatListener TableDialog(OnlineDevice d)
    {
        using (d.Enter()) return d.Cue!.invitiationDialog!.GetComponent<PhotonChatListener>()!;
    }

    private static void Press(OnlineDevice d, string name) => d.Do(() =>
        d.Runtime.AllObjects().Single(o => o.Name == name && o.ActiveInHierarchy).GetComponent<Button>()!.OnClick.Invoke());

    /// <summary>The process's backend session (one for the whole process) becomes this device's for the calls it makes next.</summary>
    private static void UseSession(OnlineDevice d) => d.Do(() =>
    {
        SessionManager.HostRuntime ??= d.Runtime;
        SessionManager.Instance.SaveSession(d.Session.Token, d.Session.UserId, d.Session.Name + "@example.com", d.Session.Name);
    });

    private async Task<bool> AreFriends(Session a, Session b)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/users/friends/check/" + b.UserId);
        request.Headers.Authorization = new("Bearer", a.Token);
        using var reply = await Service.Http.SendAsync(request);
        reply.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("isFriend").GetBoolean();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_request_shows_once_a_match_and_only_an_accept_makes_the_two_friends(bool accept)
    {
        var (a, b, pair) = await OnlineMatchTests.MeetAtTable(Service, joinerReadyFirst: false);
        using (a) using (b)
        {
            var dialog = TableDialog(b);
            Assert.Null(dialog.type);
            // Ann opens her in-match menu and presses its add-friend button (shown once the backend says they are not friends).
            UseSession(a);
            Press(a, "InMatchMenuButton");
            await pair.RunUntil(() => a.Gm.friendButtonMenu?.ActiveInHierarchy == true);
            Press(a, "AddFriendButton");
            await pair.RunUntil(() => dialog.type == "friend");
            Assert.Equal("ann want to add you to Friends", dialog.text!.Content);
            Assert.Equal(a.Session.UserId, dialog.senderID);
            Assert.True(dialog.acceptButton!.ActiveSelf && dialog.rejectButton!.ActiveSelf && !dialog.okButton!.ActiveSelf);
            Assert.True(dialog.panelController!.isOpen);

            // More requests in the same match, as a changed client might send them: the one dialog stays as it is.
            a.Do(() => { for (var i = 0; i < 3; i++) a.Client.RaiseEvent(TableEventCodes.FriendRequested, WireValue.Of(1)); });
            await pair.RunFor(20);
            Assert.Equal(4, b.Codes.Codes.Count(c => c == TableEventCodes.FriendRequested));
            Assert.True(dialog.panelController.isOpen);
            Assert.Equal("friend", dialog.type);

            // Ben answers with the dialog's button under his own session.
            UseSession(b);
            Press(b, accept ? "AcceptButton" : "RejectButton");
            Assert.False(dialog.panelController.isOpen);
            if (accept)
            {
                var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
                while (!await AreFriends(a.Session, b.Session) && DateTime.UtcNow < until) await pair.RunFor(5);
            }
            else await pair.RunFor(60);
            Assert.Equal(accept, await AreFriends(a.Session, b.Session));
            Assert.Equal(accept, await AreFriends(b.Session, a.Session));

            // A request after the answer opens nothing either.
            a.Do(() => a.Client.RaiseEvent(TableEventCodes.FriendRequested, WireValue.Of(1)));
            await pair.RunFor(20);
            Assert.False(dialog.panelController.isOpen);
        }
    }
}
