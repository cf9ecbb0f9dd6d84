/*
 * Drives two devices at one table through the room service and checks what an action on one of
 * them does to the other. A test first meets both at the table, acts on one device inside Do, then
 * steps the pair until the effect shows or a set number of rounds has passed. A round is one frame
 * of 1/60 second on each device, so sixty rounds make one second of game time.
 */
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Match;
using EightBall.Game.Scenes;
using EightBall.Game.Table;
using EightBall.Realtime.Rooms;

namespace EightBall.Realtime.Tests.Online;

/// <summary>Quick chat, emoji, the friend request and leaving through the in-match menu, between two runtimes at one table.</summary>
public sealed class InMatchTests : OnlineServicesTest
{
    /// <summary>
    /// Enters the device so the lookup runs with its game state current. Inactive objects count as
    /// well, since a hidden overlay must still be found.
    /// </summary>
    private static T Find<T>(OnlineDevice d) where T : class
    {
        using (d.Enter()) return d.Runtime.FindObjectOfType<T>(includeInactive: true)!;
    }

    /// <summary>
    /// Registers a one-object scene under the menu's name; OnMenu recognises the menu by that
    /// marker, so this must run before anything loads the menu.
    /// </summary>
    private static void AddMenu(OnlineDevice d) =>
        d.Runtime.Scenes.Register(PlayFabAddFriend.MenuSceneName, s => s.CreateObject("MenuMarker"));

    private static bool OnMenu(OnlineDevice d)
    {
        using (d.Enter()) return d.Runtime.AllObjects().Any(o => o.Name == "MenuMarker");
    }

    [Fact]
    public async Task Quick_chat_and_emoji_reach_the_other_table_and_what_arrives_is_plain_and_bounded()
    {
        var (a, b, pair) = await OnlineMatchTests.MeetAtTable(Service, joinerReadyFirst: false);
        using (a) using (b)
        {
            await pair.RunFor(20);
            Assert.Equal(15, Find<ChatManager>(a).chatButtons.Count);
            a.Do(() => Find<ChatManager>(a).chatButtons[1].GetComponent<Button>()!.OnClick.Invoke());
            await pair.RunUntil(() => OpponentBubble(b) == "Nice shot");
            // the bubble goes away by itself after six seconds
            await pair.RunFor(60 * 5);
            Assert.Equal("Nice shot", OpponentBubble(b));
            await pair.RunFor(60 * 2);
            Assert.Equal("", OpponentBubble(b));

            // A hand-made event from the other device (the service takes texts up to 512): markup stays literal text, the rest is cut.
            var forged = "<color=red>" + new string('w', 400) + "\n";
            // The text has 11 + 400 + 1 = 412 characters, below the service's 512, so the cut to
            // MaxTextLength is not the service's limit at work. Raising the event directly
            // bypasses A's chat buttons.
            a.Do(() => a.Client.RaiseEvent(MatchEvents.ChatMessageSent, WireValue.Of(forged)));
            await pair.RunUntil(() => OpponentBubble(b).StartsWith("<color=red>", StringComparison.Ordinal));
            Assert.Equal(MatchEvents.MaxTextLength, OpponentBubble(b).Length);
            // A number in place of a string must leave the bubble alone, so the earlier text still
            // shows five rounds later.
            a.Do(() => a.Client.RaiseEvent(MatchEvents.ChatMessageSent, WireValue.Of(7)));
            await pair.RunFor(5);
            Assert.StartsWith("<color=red>", OpponentBubble(b));

            var overlay = Find<EmojiController>(b).emojis.First(e => e.Name == "Wow");
            a.Do(() => Find<EmojiController>(a).EnableEmoji("Wow"));
            await pair.RunUntil(() => overlay.ActiveSelf);
            a.Do(() => Find<EmojiController>(a).EnableEmoji("NoSuchEmoji"));
            // This unknown name goes out without passing A's controller, so B has to ignore it by
            // itself. The 200 rounds, about 3.3 seconds, also outlast the Wow overlay.
            a.Do(() => a.Client.RaiseEvent(MatchEvents.ShowEmoji, WireValue.Of("../../etc")));
            await pair.RunFor(200);
            Assert.False(overlay.ActiveSelf);
            Assert.DoesNotContain(Find<EmojiController>(b).emojis, e => e.ActiveSelf);
        }
    }

    [Fact]
    public async Task One_friend_request_per_match_and_leaving_from_the_menu_leaves_the_room()
    {
        var (a, b, pair) = await OnlineMatchTests.MeetAtTable(Service, joinerReadyFirst: false);
        using (a) using (b)
        {
            a.Do(() => AddMenu(a));
            b.Do(() => AddMenu(b));
            a.Do(() => { var menu = Find<PlayFabAddFriend>(a); menu.AddFriend(); menu.AddFriend(); menu.AddFriend(); });
            await pair.RunFor(10);
            // B's log holds the codes that arrived, so this counts delivered requests, not
            // presses.
            Assert.Equal(1, b.Codes.Codes.Count(c => c == TableEventCodes.FriendRequested));

            // The two devices take different ways out, LoadMenu and LeaveGame, and both must end
            // with the room left and the owner flags cleared.
            b.Do(() => Find<PlayFabAddFriend>(b).LoadMenu());
            a.Do(() => Find<PlayFabAddFriend>(a).LeaveGame());
            await pair.RunUntil(() => OnMenu(a) && OnMenu(b) && !a.Client.InRoom && !b.Client.InRoom);
            foreach (var d in new[] { a, b })
            {
                Assert.False(d.Gm.roomOwner);
                Assert.False(d.Core.roomOwner);
                Assert.Equal(0, d.Client.KeepAliveInBackground);
            }
        }
    }

    /// <summary>The text of the opponent's chat bubble as the other table shows it (empty while hidden).</summary>
    private static string OpponentBubble(OnlineDevice d)
    {
        var bubble = Find<ChatManager>(d).oppoMessageBubble;
        // A missing or hidden bubble reads as empty, not as its last text, so a wait can poll it
        // at any time and an expired message counts as gone.
        return bubble is { ActiveSelf: true } ? bubble.GetComponentInChildren<EightBall.Engine.UI.Text>(includeInactive: true)?.Content ?? "" : "";
    }
}
