/*
 * Drives the table cards and the versus screen on the harness's manual clock, so waits of 30 or 60
 * seconds are simulated time. LoadMenu builds both screens in one scene and points the shared
 * GameManager at them; a test then acts through a card or through match.starter. The reel tests
 * share one order: add a PictureRoom with a player count, call MatchPlayer, run one second, set
 * foundPlayer, and step frames until startedGame. The opponent's picture and name come from
 * GameManager, so they are set before foundPlayer.
 */
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Core;
using EightBall.Game.Match;
using EightBall.Game.Online;
using EightBall.Game.Scenes;
using EightBall.Game.Tests.Core;

namespace EightBall.Game.Tests.Match;

public sealed class TableCardsAndVersusTests : IDisposable
{
    private readonly CoreHarness game = new();

    public void Dispose() => game.Dispose();

    private sealed class Challenger : Component, IFriendChallenger
    {
        /// <summary>
        /// Keeps friend and text apart, so a test can check the exact message as well as the fact
        /// that one was sent.
        /// </summary>
        public List<(string Friend, string Text)> Sent { get; } = [];

        public void ChallengeFriend(string friendId, string text) => Sent.Add((friendId, text));
    }

    private MenuScreens menuScreens = null!;

    /// <summary>
    /// Registers and loads the scene anew on each call, so a test may call it twice and get fresh
    /// screens on the same runtime and clock.
    /// </summary>
    private MatchScreens LoadMenu()
    {
        MatchScreens match = null!;
        game.Load(scene =>
        {
            var menu = menuScreens = MenuScreensBuilder.Build(scene);
            match = MatchScreensBuilder.Build(scene, menu.tablesPanel);
            GameManager.Instance.dialog = menu.dialog;
            GameManager.Instance.MatchPlayersCanvas = match.canvas;
            GameManager.Instance.matchPlayerObject = match.canvas;
        });
        return match;
    }

    [Theory]
    [InlineData(99, false)]
    [InlineData(100, true)]
    [InlineData(101, true)]
    public void A_card_lets_a_balance_of_at_least_the_fee_play_and_writes_the_table_into_the_game_state(int coins, bool plays)
    {
        var match = LoadMenu();
        var gm = GameManager.Instance;
        (gm.coinsCount, gm.roomName, gm.tableNumber, gm.payoutCoins) = (coins, "old", 7, 5);
        var card = match.cards.Single(c => c.tableName == "Nairobi");
        card.fee = 100;
        card.StartGame();
        Assert.Equal(!plays, gm.dialog!.ActiveSelf);
        // A refused card must leave the state whole: with 99 coins against a fee of 100, the room,
        // table and fee stay at "old", 7 and 5. With 100 coins, all three take the card's values.
        Assert.Equal(plays ? ("Nairobi", 2, 100) : ("old", 7, 5), (gm.roomName, gm.tableNumber, gm.payoutCoins));
    }

    [Fact]
    public void A_card_shows_fee_and_pot_and_with_a_challenge_pending_invites_the_friend_instead_of_searching()
    {
        var match = LoadMenu();
        var gm = GameManager.Instance;
        var challenger = game.Runtime.Scenes.ActiveScene.CreateObject("Core").AddComponent<Challenger>();
        (gm.playfabManager, gm.coinsCount, gm.inviteFriendActivated, gm.challengedFriendID) = (challenger, 1000, true, "friend-9");
        var card = match.cards[1];
        card.fee = 50;
        card.Refresh();
        Assert.Equal(("50", "100"), (card.feeText!.Content, card.prizeText!.Content));
        // Changed after the refresh above, so the invitation must carry the values at the time of
        // the tap. The text is the fee, a semicolon and the table number: "200;3".
        card.tableNumber = 3;
        card.fee = 200;
        menuScreens.tablesCanvas.SetActive(true);
        game.Frame();
        // The card's button carries only its own handler.
        card.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal([("friend-9", "200;3")], challenger.Sent);
        Assert.False(match.canvas.ActiveSelf);
        // Sending the invitation does not end the pending challenge; the flag stays up after the
        // tap.
        Assert.True(gm.inviteFriendActivated);
    }

    [Fact]
    public void The_cards_go_from_the_cheapest_table_to_the_dearest()
    {
        var match = LoadMenu();
        Assert.Equal(["Kampala", "Accra", "Nairobi", "Lagos", "Cape Town"], match.cards.Select(c => c.tableName));
        var left = match.cards.Select(c => RectTransform.Of(c.GameObject).AnchoredPosition.X).ToArray();
        // Compares the positions with their own sorted copy, so the cards must also stand from
        // left to right in the order of the names above.
        Assert.Equal(left.Order(), left);
    }

    [Theory]
    [InlineData("GHS", 1540)]
    [InlineData("KES", 6465)]
    [InlineData("UGX", 3702500)]
    public void A_converted_card_keeps_its_currency_through_the_refresh_and_each_amount_fits_its_line(string code, int fee)
    {
        var match = LoadMenu();
        var card = match.cards[0];
        card.fee = fee;
        card.currencyCode = code;
        card.Refresh();
        Assert.Equal(($" {code} {fee} ", $" {code} {2 * fee} "), (card.feeText!.Content, card.prizeText!.Content));
        foreach (var label in new[] { card.feeText, card.prizeText })
        {
            Assert.False(label.Wrap);
            // With wrapping off, the preferred width is that of the whole text on one line, so
            // this comparison catches an amount that runs out of its label.
            Assert.True(label.PreferredSize.X <= RectTransform.Of(label.GameObject).Size.X, $"'{label.Content}' runs past its place");
        }
        // the not-enough-coins dialog and the next refresh write the same format
        GameManager.Instance.coinsCount = 0;
        // With no coins the card takes its refusal path, which also touches the texts; the
        // currency code must survive that and one more refresh.
        card.StartGame();
        card.Refresh();
        Assert.StartsWith($" {code} ", card.feeText.Content);
    }

    [Fact]
    public void A_fee_whose_pot_would_overflow_is_refused_at_the_card()
    {
        var match = LoadMenu();
        var gm = GameManager.Instance;
        (gm.coinsCount, gm.payoutCoins, gm.roomName) = (int.MaxValue, 5, "old");
        var card = match.cards[0];
        card.fee = MatchPrize.MaxFee + 1;
        card.Refresh();
        // MaxFee + 1 is 1073741824, and twice that is one more than int.MaxValue. The label still
        // shows the true figure, so the pot is worked out in a wider type than int.
        Assert.Equal("2147483648", card.prizeText!.Content);
        card.StartGame();
        Assert.Equal((5, "old"), (gm.payoutCoins, gm.roomName));
        Assert.False(match.canvas.ActiveSelf);
        card.fee = MatchPrize.MaxFee;
        card.StartGame();
        // The edge itself is allowed: the pot of 2147483646 still fits an int.
        Assert.Equal(MatchPrize.MaxFee, gm.payoutCoins);
    }

    [Fact]
    public void The_long_wait_message_shows_after_30_seconds_of_search_and_a_new_search_starts_the_wait_again()
    {
        var match = LoadMenu();
        GameManager.Instance.nameMy = "Ama";
        match.starter.MatchPlayer();
        Assert.True(match.canvas.ActiveSelf);
        Assert.Equal("Ama", match.myName.Content);
        // Stops 0.1 s short of the limit, and the next run ends 0.1 s past it, so the message is
        // pinned to 30 seconds within a narrow margin.
        game.Run(29.9);
        Assert.False(match.screen.longTimeMessage!.ActiveSelf);
        Assert.Equal(8, match.screen.opponentNameText!.Content.Length);
        game.Run(0.2);
        Assert.True(match.screen.longTimeMessage.ActiveSelf);
        match.starter.MatchPlayer();
        Assert.False(match.screen.longTimeMessage.ActiveSelf);
        // 20 seconds into the second search is more than 50 since the first began, so a wait that
        // had not started again would show the message here.
        game.Run(20);
        Assert.False(match.screen.longTimeMessage.ActiveSelf);
        // Found before the 30 s, with the opponent in the room: the screen stays and shows no message.
        match.screen.GameObject.AddComponent<PictureRoom>().PlayersInRoom = 2;
        match.screen.foundPlayer = true;
        // Takes the second search to 35 seconds. Finding a player at 20 must have called the
        // message off, and with two in the room the screen must not close either.
        game.Run(15);
        Assert.True(match.canvas.ActiveSelf, "the versus screen is still up after the 30 s");
        Assert.False(match.screen.longTimeMessage.ActiveSelf);
    }

    [Theory]
    [InlineData(1 / 144.0, 40f)]
    [InlineData(1 / 60.0, 40f)]
    [InlineData(1 / 24.0, 40f)]
    [InlineData(0.1, 40f)]
    [InlineData(1 / 60.0, 4f)]
    public void The_reel_lands_on_the_opponents_picture_at_any_frame_rate(double frame, float speed)
    {
        var match = LoadMenu();
        var screen = match.screen;
        screen.speed = speed;
        var picture = new Sprite(Texture.FromColor(Color.Red), "opponent");
        GameManager.Instance.avatarOpponent = picture;
        GameManager.Instance.nameOpponent = "Kwame";
        screen.GameObject.AddComponent<PictureRoom>().PlayersInRoom = 2;
        match.starter.MatchPlayer();
        game.Run(1);
        screen.foundPlayer = true;
        // The 60 second limit ends the loop if the reel never lands, and the assertion after it
        // then fails. A low speed or a long frame must not let the reel step past its stop.
        for (var t = 0.0; t < 60 && !screen.startedGame; t += frame) game.Frame(frame);
        Assert.True(screen.startedGame);
        Assert.Same(picture, screen.OpponentAvatar!.GetComponent<Image>()!.Sprite);
        Assert.True(screen.OpponentAvatar.ActiveSelf);
        // Zero is the resting place of the landed picture; an overshoot on long frames would leave
        // it off by part of a step.
        Assert.Equal(System.Numerics.Vector2.Zero, RectTransform.Of(screen.OpponentAvatar).AnchoredPosition);
        Assert.Single(screen.avatars, a => a.ActiveSelf);
        Assert.Equal("Kwame", screen.opponentNameText!.Content);
        // A second search gives the copy its own picture back and shows the whole reel.
        match.starter.MatchPlayer();
        Assert.All(screen.avatars, a => Assert.True(a.ActiveSelf));
        // The landing put the opponent's sprite on one of the reel's own pictures. Unless the new
        // search undoes that, the last opponent would spin past in the next reel.
        Assert.DoesNotContain(screen.avatars, a => a.GetComponent<Image>()!.Sprite == picture);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void A_reel_that_lands_with_the_player_alone_in_the_room_says_the_opponent_cannot_play_and_closes(int players, bool alone)
    {
        var match = LoadMenu();
        var screen = match.screen;
        GameManager.Instance.avatarOpponent = new Sprite(Texture.FromColor(Color.Red), "opponent");
        screen.GameObject.AddComponent<PictureRoom>().PlayersInRoom = players;
        match.starter.MatchPlayer();
        game.Run(1);
        screen.foundPlayer = true;
        for (var t = 0.0; t < 60 && !screen.startedGame; t += 1 / 60.0) game.Frame();
        // One more frame after the landing, so the check for a player left alone has run before
        // the dialog is looked at.
        game.Frame();

        Assert.Equal(alone, screen.cantPlayNowOppo!.ActiveSelf);
        // Alone, the screen closes by itself within this second and a half; with two players it
        // must still be up after the same time.
        game.Run(1.5);
        Assert.Equal(!alone, match.canvas.ActiveSelf);
    }

    [Fact]
    public void The_reel_slows_down_over_the_same_time_at_any_frame_rate()
    {
        // Returns the simulated seconds from foundPlayer to the landing, summed from the frame
        // lengths, so the speed of the test machine plays no part.
        double Landing(double frame)
        {
            var match = LoadMenu();
            var screen = match.screen;
            GameManager.Instance.avatarOpponent = new Sprite(Texture.FromColor(Color.Red), "opponent");
            screen.GameObject.AddComponent<PictureRoom>().PlayersInRoom = 2;
            match.starter.MatchPlayer();
            game.Run(1);
            screen.foundPlayer = true;
            var t = 0.0;
            for (; t < 60 && !screen.startedGame; t += frame) game.Frame(frame);
            Assert.True(screen.startedGame);
            return t;
        }

        var slow = Landing(1 / 24.0);
        var fast = Landing(1 / 144.0);
        // The landing falls on a whole frame, and a frame at 24 per second is six times as long as
        // one at 144, so the times cannot match exactly. The bounds allow the same ratio either
        // way, as 1 / 0.8 is 1.25.
        Assert.InRange(fast / slow, 0.8, 1.25);
    }

    [Theory]
    [InlineData(14, "0", "28")]
    [InlineData(125, "0", "250")]
    [InlineData(1000, "0.0k", "2k")]
    [InlineData(2500, "0.0k", "5k")]
    public void The_stakes_end_in_the_pot_whole(int fee, string sides, string pot)
    {
        var match = LoadMenu();
        var screen = match.screen;
        // The stake of one side: 2500 from each player makes the pot of 5000, shown as "5k".
        GameManager.Instance.payoutCoins = fee;
        GameManager.Instance.avatarOpponent = new Sprite(Texture.FromColor(Color.Red), "opponent");
        screen.GameObject.AddComponent<PictureRoom>().PlayersInRoom = 2;
        match.starter.MatchPlayer();
        game.Run(1);
        screen.foundPlayer = true;
        for (var t = 0.0; t < 60 && !screen.startedGame; t += 1 / 60.0) game.Frame();
        // The count into the pot goes on after the game has started; 20 more seconds let it
        // finish.
        for (var t = 0.0; t < 20; t += 1 / 60.0) game.Frame();
        // From a stake of 1000 the emptied sides read "0.0k" and not "0", so their format follows
        // the stake and not the amount left. The pot drops its decimal once the count is over.
        Assert.Equal((sides, sides, pot), (screen.my!.Content, screen.oppontent!.Content, screen.center!.Content));
    }

    [Fact]
    public void The_opponent_paused_countdown_stops_when_the_screen_closes()
    {
        var match = LoadMenu();
        match.starter.MatchPlayer();
        game.Frame();
        match.screen.OpponentPaused();
        var bubble = match.screen.messageBubbleText!.GetComponentInChildren<Text>()!;
        Assert.Equal("Waiting for your opponent 45", bubble.Content);
        // The countdown loses one every two seconds: two steps in four seconds take 45 to 43. The
        // extra 0.05 keeps the check clear of the step itself.
        game.Run(4.05);
        Assert.Equal("Waiting for your opponent 43", bubble.Content);
        match.canvas.SetActive(false);
        game.Run(10);
        // Ten seconds would be five more steps; the value stays at 43 because the countdown ends
        // with the screen.
        Assert.Equal(43f, match.screen.waitingOpponentTime);
    }

    [Fact]
    public void A_pause_a_resume_and_a_pause_within_two_seconds_run_one_countdown()
    {
        var match = LoadMenu();
        match.starter.MatchPlayer();
        game.Frame();
        match.screen.OpponentPaused();
        var bubble = match.screen.messageBubbleText!.GetComponentInChildren<Text>()!;
        game.Run(1);
        match.screen.OpponentResumed();
        game.Run(0.5);
        // The second pause comes 1.5 s after the first. A first countdown still alive would take
        // its step half a second from now, on top of the new one's.
        match.screen.OpponentPaused();
        Assert.Equal("Waiting for your opponent 45", bubble.Content);
        game.Run(2.05);
        // One step in two seconds gives 44; two countdowns running together would already show 43.
        Assert.Equal("Waiting for your opponent 44", bubble.Content);
        game.Run(4);
        Assert.Equal("Waiting for your opponent 42", bubble.Content);
        match.screen.OpponentResumed();
        game.Run(6);
        // Three steps would fit in these six seconds, so an unchanged 42 shows that the resume
        // stopped the countdown.
        Assert.Equal(42f, match.screen.waitingOpponentTime);
    }
}
