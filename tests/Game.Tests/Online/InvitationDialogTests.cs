/*
 * Drives one PhotonChatListener through a friend request and then an accepted match invitation,
 * and checks the message and whether the stake's text and icon are active after each.
 */
using EightBall.Engine.UI;
using EightBall.Game.Core;
using EightBall.Game.Online;
using EightBall.Game.Scenes;
using EightBall.Game.Tests.Core;

namespace EightBall.Game.Tests.Online;

/// <summary>The invitation dialog's stake: shown for a match invitation, not for a friend request.</summary>
public sealed class InvitationDialogTests : IDisposable
{
    private readonly CoreHarness game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_friend_request_shows_no_stake_and_an_invitation_after_it_shows_its_stake_again()
    {
        PhotonChatListener listener = null!;
        game.Load(scene => listener = FriendsScreenBuilder.BuildInvitationDialog(scene));
        game.Frame();
        GameManager.Instance.payoutCoins = 200;

        listener.showFriendInvitationDialog("Kwame", "b2");
        Assert.Equal("Kwame want to add you to Friends", listener.text!.Content);
        Assert.False(listener.payoutCoinsText!.ActiveSelf || listener.payoutCoinIcon!.ActiveSelf);

        // The same listener is used again because the friend request has just left the stake
        // hidden: this call has to switch both objects back on and write payoutCoins, here 200,
        // into the text.
        listener.showInvitationDialog(InvitationDialogKind.Accepted, "Kwame", "b2", "a1b2");
        Assert.Equal("Kwame accepted your invitation", listener.text.Content);
        Assert.True(listener.payoutCoinsText.ActiveSelf && listener.payoutCoinIcon.ActiveSelf);
        Assert.Equal("200", listener.payoutCoinsText.GetComponent<Text>()!.Content);
    }
}
