/*
 * Drives the winner screen frame by frame and checks when it offers a rematch, shows a prize or
 * says that the record was refused. Tests that depend on a real wallet or a real refusal start the
 * services with a funded player; those that only need a fixed answer use a recording server. Both
 * kinds go through LoadWinnerScreen, which writes the match into the game's shared state before
 * building the scene. The screen answers through RecordAccepted and CanPayRematch, which stay null
 * until decided, so the tests run frames until they have a value.
 */
using EightBall.Game.Backend;
using EightBall.Game.Match;
using EightBall.Game.Scenes;
using EightBall.Services.Tests.Support;

namespace EightBall.Services.Tests.Match;

/// <summary>The winner screen against the real services: a refused record is said and pays no prize; the rematch is offered only from the balance the settlement leaves.</summary>
[Collection(GameState.Name)]
public sealed class WinnerScreenSettlementTests
{
    /// <summary>
    /// Serves both as the game's payoutCoins and as the amount taken by the settlement call, so the
    /// two cannot drift apart.
    /// </summary>
    private const int Fee = 14;

    /// <summary>
    /// The caller owns the returned services and has to dispose them. The random part of the
    /// address gives each call an account of its own.
    /// </summary>
    private static async Task<(RunningServices Services, string Token, string UserId)> PlayerWithBalanceAsync(int balance)
    {
        var services = await RunningServices.StartAsync();
        var (token, userId) = await services.RegisterAndLoginAsync("loser-" + Guid.NewGuid().ToString("N")[..6] + "@example.com");
        await services.DepositAsync(token, balance);
        return (services, token, userId);
    }

    /// <summary>
    /// The session and the match fields are set before LoadScene, so the screen's scripts find them
    /// from their first frame. Fields not written here, such as playerDisconnected, keep what the
    /// test gave them.
    /// </summary>
    private static WinnerScreens LoadWinnerScreen(GameClientHarness game, string token, string userId, bool won, int balanceBefore)
    {
        SessionManager.Instance.SaveSession(token, userId, null, "Player");
        game.Gm.offlineMode = false;
        game.Gm.payoutCoins = Fee;
        game.Gm.tableNumber = 3;
        game.Gm.opponentUserID = "someone-else";
        game.Gm.coinsCount = balanceBefore;
        (game.Gm.iWon, game.Gm.iLost) = (won, !won);
        WinnerScreens screens = null!;
        // The builder has to run before LoadScene returns, because screens is still null until
        // then.
        game.LoadScene(WinnerSceneBuilder.SceneName, scene => screens = WinnerSceneBuilder.BuildScreens(scene));
        return screens;
    }

    /// <summary>
    /// With a fee of 14, 40 leaves 26 and the rematch is offered; 19 leaves 5 and it is not; 28
    /// leaves exactly 14 and it is. The 19 row matters most: the balance before the match would pay
    /// the fee, the settled one does not.
    /// </summary>
    [Theory]
    [InlineData(40, true)]
    [InlineData(Fee + 5, false)]
    // left with exactly the fee: still enough for the rematch
    [InlineData(2 * Fee, true)]
    public async Task A_losers_rematch_waits_for_the_settled_balance_and_is_offered_only_when_it_pays_the_fee(int before, bool offered)
    {
        var (services, token, userId) = await PlayerWithBalanceAsync(before);
        await using (services)
        {
            using var game = new GameClientHarness(services.Address);
            var screens = LoadWinnerScreen(game, token, userId, won: false, before);
            // Twenty frames give the screen time to decide too early, if it were going to.
            game.RunFrames(20);
            // the winner's record has not been settled yet: nothing is offered from the balance before the match
            Assert.Null(screens.Winner.CanPayRematch);
            Assert.False(screens.Winner.rematchButton!.ActiveSelf);

            // The test settles the loser's fee itself, with the player's own token. In the $$
            // string only doubled braces are filled in, so the body reads
            // {"amount":14,"matchId":"room"}.
            using var settle = RunningServices.Authorized(HttpMethod.Post, "/wallets/deduct-table-fee", token, $$"""{"amount":{{Fee}},"matchId":"room"}""");
            (await services.Http.SendAsync(settle)).EnsureSuccessStatusCode();
            // Nothing tells the screen about the deduction; it has to notice the lower balance
            // while the frames run.
            game.RunUntil(() => screens.Winner.CanPayRematch is not null);

            Assert.Equal(offered, screens.Winner.CanPayRematch);
            Assert.Equal(offered, screens.Winner.rematchButton.ActiveSelf);
            Assert.Equal(before - Fee, game.Gm.coinsCount);
            // an opponent's request: the loser who cannot pay is offered only the decline
            screens.Post.OnEvent(new EightBall.Realtime.Rooms.RoomEventMessage(CustomPhotonEventCodes.RematchRequested, null, 1, "someone-else"));
            Assert.Equal(offered, screens.Post.acceptRematchButton!.GameObject.ActiveSelf);
            Assert.True(screens.Post.declineRematchButton!.GameObject.ActiveSelf);
            Assert.False(screens.Winner.recordStatusText!.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public async Task A_record_that_cannot_even_be_sent_shows_no_prize_and_offers_no_rematch()
    {
        var (services, token, userId) = await PlayerWithBalanceAsync(40);
        await using (services)
        {
            using var game = new GameClientHarness(services.Address);
            // nothing to carry the calls: the record is refused on the spot
            game.Gm.playfabManager = null;
            // The manager is cleared before the scene loads, so the screen never sees one.
            var screens = LoadWinnerScreen(game, token, userId, won: true, 40);
            game.RunUntil(() => screens.Winner.CanPayRematch is not null);

            Assert.False(screens.Winner.RecordAccepted);
            Assert.Equal("0", screens.Winner.prizeText!.Content);
            Assert.True(screens.Winner.recordStatusText!.GameObject.ActiveSelf);
            // 40 coins would cover the fee of 14, yet the answer is false: here the refusal to
            // offer does not come from the amount.
            Assert.False(screens.Winner.CanPayRematch);
            Assert.False(screens.Winner.rematchButton!.ActiveSelf);
        }
    }

    [Fact]
    public async Task A_refused_record_shows_no_prize_and_says_the_match_was_not_recorded()
    {
        var (services, token, userId) = await PlayerWithBalanceAsync(40);
        await using (services)
        {
            using var game = new GameClientHarness(services.Address);
            // The record's answer and the rematch decision are separate values, so the wait needs
            // both before either is checked.
            var screens = LoadWinnerScreen(game, token, userId, won: true, 40);
            // the services know of no match of these two at this table: the record is refused
            game.RunUntil(() => screens.Winner.RecordAccepted is not null && screens.Winner.CanPayRematch is not null);

            Assert.False(screens.Winner.RecordAccepted);
            Assert.Equal("0", screens.Winner.prizeText!.Content);
            Assert.True(screens.Winner.recordStatusText!.GameObject.ActiveSelf);
            Assert.Equal(WinnerControllerScript.RecordRefusedText, screens.Winner.recordStatusText.Content);
            // nothing was settled: the balance still pays the next fee
            Assert.Equal(40, game.Gm.coinsCount);
            Assert.True(screens.Winner.rematchButton!.ActiveSelf);
        }
    }

    [Fact]
    public async Task The_winners_screen_posts_its_record_once_however_long_it_stays()
    {
        await using var server = await RecordingServer.StartAsync();
        server.Reply = """{"message":"Match recorded","id":"1","balance":40}""";
        using var game = new GameClientHarness(server.Address);
        var screens = LoadWinnerScreen(game, "tok", "me-1", won: true, 40);
        game.RunUntil(() => screens.Winner.RecordAccepted is not null);
        // Runs 300 more frames after the record was accepted; a screen that posted again in that
        // time would make Assert.Single fail.
        game.RunFrames(60 * 5);
        Assert.Single(server.Requests, r => r.Target == EightBall.Game.Backend.MatchService.RecordPath);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public async Task A_winner_whose_opponent_left_is_offered_no_rematch_however_much_it_holds(bool opponentLeft, bool offered)
    {
        await using var server = await RecordingServer.StartAsync();
        server.Reply = """{"message":"Match recorded","id":"1","balance":400}""";
        using var game = new GameClientHarness(server.Address);
        // Set before the scene is built, like the rest of the match state.
        game.Gm.playerDisconnected = opponentLeft;
        var screens = LoadWinnerScreen(game, "tok", "me-1", won: true, 400);
        game.RunUntil(() => screens.Winner.CanPayRematch is not null);
        // True in both rows, since 400 coins cover the fee; only the opponent's leaving hides the
        // button.
        Assert.True(screens.Winner.CanPayRematch);
        Assert.Equal(offered, screens.Winner.rematchButton!.ActiveSelf);
    }
}
