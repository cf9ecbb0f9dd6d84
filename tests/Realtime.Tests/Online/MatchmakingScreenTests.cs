/*
 * Takes two devices from the lobby through their versus screens and checks both the shared outcome
 * and what each player sees. WithScreen builds the screen and hooks it into that device's
 * GameManager, Search starts a search, and TwoSearching combines them up to one waiting player or
 * a met pair. The tests then cancel, pause or simply go on, stepping the pair in rounds of 1/60
 * second, and read the screens, the game state and the room client. Both devices must have reached
 * the lobby before either searches.
 */
using EightBall.Engine.UI;
using EightBall.Game.Core;
using EightBall.Game.Match;
using EightBall.Game.Online;
using EightBall.Game.Scenes;

namespace EightBall.Realtime.Tests.Online;

/// <summary>Two devices search through the real room service on their versus screens: meeting, the pot, readiness and the cancels.</summary>
[Trait("Engines", "both")]
public sealed class MatchmakingScreenTests : OnlineServicesTest
{
    /// <summary>
    /// Keeps a device together with the screens built in its scene, so a test can act on one and
    /// check the other.
    /// </summary>
    private sealed record Side(OnlineDevice Device, MatchScreens Screens)
    {
        public ControlAvatars Screen => Screens.screen;
    }

    /// <summary>A device with the menu's versus screen in its scene, registered as the menu does.</summary>
    private static Side WithScreen(OnlineDevice d)
    {
        // Do runs its action before it returns, so this is assigned by the time the Side is made.
        MatchScreens screens = null!;
        d.Do(() =>
        {
            var scene = d.Runtime.Scenes.ActiveScene;
            var tables = UiKitCanvas(scene);
            screens = MatchScreensBuilder.Build(scene, tables);
            // Inside Do the instance is this device's own; outside it, these references would land
            // in another game state.
            var gm = GameManager.Instance;
            gm.MatchPlayersCanvas = screens.canvas;
            gm.matchPlayerObject = screens.canvas;
            gm.backButtonMatchPlayers = screens.backButton;
            // This is the stake the pot test reads back: 1000 shows as "1k" for each player and
            // the two together as "2k".
            gm.payoutCoins = 1000;
        });
        return new Side(d, screens);
    }

    private static RectTransform UiKitCanvas(Engine.Scenes.Scene scene) =>
        scene.CreateObject("Tables").AddComponent<Canvas>().RectTransform;

    /// <summary>What the random-match start does: the screen opens for a new search and the core looks for a room.</summary>
    private static void Search(Side s) => s.Device.Do(() =>
    {
        s.Screens.starter.MatchPlayer();
        s.Screens.starter.SetBackButton(true);
        s.Device.Core.JoinRoomAndStartGame();
    });

    /// <summary>
    /// With meet set, B searches only once A is in a room, so B finds a room waiting. Without it, B
    /// stays in the lobby and A waits alone. The caller disposes both devices.
    /// </summary>
    private async Task<(Side A, Side B, DevicePair Pair)> TwoSearching(bool meet)
    {
        var a = WithScreen(new OnlineDevice(await Service.RegisterAsync("ann"), 3));
        var b = WithScreen(new OnlineDevice(await Service.RegisterAsync("ben"), 3));
        var pair = new DevicePair(a.Device, b.Device);
        await pair.RunUntil(() => a.Device.Core.isInLobby && b.Device.Core.isInLobby);
        Search(a);
        await pair.RunUntil(() => a.Device.Client.InRoom);
        if (meet)
        {
            Search(b);
            await pair.RunUntil(() => a.Screen.foundPlayer && b.Screen.foundPlayer);
        }
        return (a, b, pair);
    }

    [Fact]
    public async Task Two_players_meet_the_reels_land_on_each_other_the_stakes_fill_the_pot_and_both_tables_start()
    {
        var (a, b, pair) = await TwoSearching(meet: true);
        using (a.Device) using (b.Device)
        {
            Assert.False(a.Screens.backButton.ActiveSelf);
            Assert.False(b.Screens.backButton.ActiveSelf);
            // Without settling, a round skips the extra 2 ms delay; it still waits until every
            // raised event has arrived.
            await pair.RunUntil(() => a.Screen.startedGame && b.Screen.startedGame, settle: false);
            foreach (var s in new[] { a, b })
            {
                // An opponent without an avatar must show the placeholder sprite, so the expected
                // value falls back the same way.
                Assert.Same(s.Device.Gm.avatarOpponent ?? s.Screen.noAvatarSprite, s.Screen.OpponentAvatar!.GetComponent<Image>()!.Sprite);
                // Zero is the reel's resting place: the opponent's picture has stopped there and
                // not partway through the spin.
                Assert.Equal(System.Numerics.Vector2.Zero, RectTransform.Of(s.Screen.OpponentAvatar).AnchoredPosition);
                Assert.True(s.Screen.OpponentAvatar.ActiveSelf);
                Assert.Equal(s == a ? "ben" : "ann", s.Screen.opponentNameText!.Content);
                Assert.Equal("1k", s.Screen.my!.Content);
            }
            // Both count the stakes into the pot, declare themselves ready and the owner's rack starts both tables.
            await pair.RunUntil(() => a.Screen.center!.Content == "2k" && b.Screen.center!.Content == "2k", settle: false);
            // The whole stake has moved into the pot, which leaves the player's own counter at
            // nothing.
            Assert.Equal("0.0k", a.Screen.my!.Content);
            // A live cue controller is the sign that a device's table has been built.
            await pair.RunUntil(() => a.Device.Cue is not null && b.Device.Cue is not null);
            Assert.Contains(OnlineEventCodes.PlayerReady, a.Device.Codes.Codes);
            Assert.Contains(OnlineEventCodes.PlayerReady, b.Device.Codes.Codes);
            Assert.Equal((11, 7), (a.Device.Gm.opponentCueIndex, a.Device.Gm.opponentCueTime));
        }
    }

    [Fact]
    public async Task A_player_alone_who_cancels_leaves_the_room_three_seconds_later_and_is_not_ready()
    {
        var (a, b, pair) = await TwoSearching(meet: false);
        using (a.Device) using (b.Device)
        {
            a.Device.Do(a.Screen.CancelMatching);
            Assert.False(a.Screens.backButton.ActiveSelf);
            // One second after the cancel the screen is already hidden while the room is still
            // held; the leave follows later, which the next wait covers.
            await pair.RunFor(60);
            Assert.False(a.Screens.canvas.ActiveSelf);
            Assert.True(a.Device.Client.InRoom);
            await pair.RunUntil(() => !a.Device.Client.InRoom);
            Assert.Equal(0, a.Device.Client.KeepAliveInBackground);
            Assert.False(a.Device.Core.imReady);
            // The room is gone from the service: the next player for the table makes a new one.
            Search(b);
            await pair.RunUntil(() => b.Device.Client.InRoom);
            // Ownership proves the point: had A's old room still been open, B would have joined it
            // as the guest.
            Assert.True(b.Device.Gm.roomOwner);
        }
    }

    [Fact]
    public async Task Two_players_who_pick_the_table_at_the_same_moment_meet_on_their_versus_screens()
    {
        // TwoSearching does not fit here, because it lets A get its room before B asks.
        var a = WithScreen(new OnlineDevice(await Service.RegisterAsync("ann"), 3));
        var b = WithScreen(new OnlineDevice(await Service.RegisterAsync("ben"), 3));
        using (a.Device) using (b.Device)
        {
            var pair = new DevicePair(a.Device, b.Device);
            await pair.RunUntil(() => a.Device.Core.isInLobby && b.Device.Core.isInLobby);
            // Both ask before either has a room: each random join finds nothing and each asks for a new room.
            Search(a);
            // No round runs between the two searches, so neither device can react to the other's
            // first.
            Search(b);
            await pair.RunUntil(() => a.Screen.foundPlayer && b.Screen.foundPlayer);
            Assert.Equal(a.Device.Client.CurrentRoom!.Name, b.Device.Client.CurrentRoom!.Name);
            // Unequal flags mean exactly one owner, so the two searches ended in one shared room
            // and not in a room each.
            Assert.NotEqual(a.Device.Gm.roomOwner, b.Device.Gm.roomOwner);
            Assert.Equal("ben", a.Device.Gm.nameOpponent);
            Assert.Equal("ann", b.Device.Gm.nameOpponent);
        }
    }

    [Fact]
    public async Task A_cancel_after_the_opponent_is_found_sends_both_players_back_to_the_menu_and_no_table_starts()
    {
        var (a, b, pair) = await TwoSearching(meet: true);
        using (a.Device) using (b.Device)
        {
            b.Device.Do(b.Screen.CancelMatching);
            // Only B cancels, yet the wait needs both devices out of the room and both screens
            // closed, so A must follow by itself.
            await pair.RunUntil(() => !a.Device.Client.InRoom && !b.Device.Client.InRoom && !a.Screens.canvas.ActiveSelf && !b.Screens.canvas.ActiveSelf);
            // Ten more seconds of game time give a start that was already under way the chance to
            // show itself before the checks.
            await pair.RunFor(600);
            Assert.Null(a.Device.Cue);
            Assert.Null(b.Device.Cue);
            Assert.False(a.Device.Core.imReady || b.Device.Core.imReady);
            Assert.False(a.Screens.canvas.ActiveSelf || b.Screens.canvas.ActiveSelf);
        }
    }

    [Fact]
    public async Task An_app_that_goes_to_the_background_shows_the_other_player_the_waiting_bubble_until_it_returns()
    {
        var (a, b, pair) = await TwoSearching(meet: true);
        using (a.Device) using (b.Device)
        {
            a.Device.Do(() => a.Device.Runtime.NotifyApplicationPause(true));
            await pair.RunUntil(() => b.Screen.messageBubble!.ActiveSelf);
            // RunUntil tests its condition before each round, so the text is read before another
            // frame can lower the count from 45.
            Assert.Equal("Waiting for your opponent 45", b.Screen.messageBubbleText!.GetComponentInChildren<Text>()!.Content);
            Assert.False(b.Screen.opponentActive);
            a.Device.Do(() => a.Device.Runtime.NotifyApplicationPause(false));
            await pair.RunUntil(() => !b.Screen.messageBubble!.ActiveSelf);
            Assert.True(b.Screen.opponentActive);
        }
    }

    [Fact]
    public async Task A_pause_a_resume_and_a_pause_within_two_seconds_run_one_countdown_on_the_versus_screen()
    {
        var (a, b, pair) = await TwoSearching(meet: true);
        using (a.Device) using (b.Device)
        {
            a.Device.Do(() => a.Device.Runtime.NotifyApplicationPause(true));
            await pair.RunUntil(() => b.Screen.messageBubble!.ActiveSelf, settle: false);
            await pair.RunFor(60);
            a.Device.Do(() => a.Device.Runtime.NotifyApplicationPause(false));
            await pair.RunUntil(() => !b.Screen.messageBubble!.ActiveSelf, settle: false);
            // About 60 + 20 = 80 rounds, some 1.3 seconds, separate the two pauses, so a countdown
            // left over from the first would still be within its first two seconds.
            await pair.RunFor(20);
            a.Device.Do(() => a.Device.Runtime.NotifyApplicationPause(true));
            await pair.RunUntil(() => b.Screen.messageBubble!.ActiveSelf, settle: false);
            var bubble = b.Screen.messageBubbleText!.GetComponentInChildren<Text>()!;
            // The second pause starts again from 45 and does not carry on from the first one.
            Assert.Equal("Waiting for your opponent 45", bubble.Content);
            await pair.RunFor(60 * 4 + 3);
            // 243 rounds are 4.05 seconds, in which one countdown drops by two, from 45 to 43. A
            // second one running beside it would have pushed the number lower.
            Assert.Equal("Waiting for your opponent 43", bubble.Content);
            Assert.Equal(43f, b.Screen.waitingOpponentTime);
        }
    }
}
