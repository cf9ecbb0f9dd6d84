/*
 * Checks what the result screen shows once the match outcome is known. The test builds the core
 * objects and the winner screens with their two controllers disabled, sets iWon and iLost on
 * GameManager, and calls DetermineMatchOutcome itself. It then runs simulated time to watch the
 * gold frame fade in and compares the signs and selectors of both sides.
 */
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Core;
using EightBall.Game.Scenes;
using EightBall.Game.Tests.Core;

namespace EightBall.Game.Tests.Match;

public sealed class MatchOutcomeTests : IDisposable
{
    private readonly CoreHarness game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// With neither flag set the opponent's side is treated as the winner, so iWon alone picks the
    /// frame and the sign.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void The_result_shows_the_winners_sign_selector_and_a_gold_frame_that_fades_in(bool iWon, bool iLost)
    {
        WinnerScreens screens = null!;
        game.Load(scene =>
        {
            CoreObjects.AddTo(scene);
            screens = WinnerSceneBuilder.BuildScreens(scene);
            // Disabled so that neither controller acts on its own before the flags below are set.
            screens.Winner.Enabled = false;
            screens.Post.Enabled = false;
        });
        var gm = GameManager.Instance;
        (gm.iWon, gm.iLost) = (iWon, iLost);
        var post = screens.Post;
        post.DetermineMatchOutcome();
        var frame = (iWon ? post.myGoldFrame : post.OpponentGoldFrame)!.GetComponent<Image>()!;
        game.Run(0.5);
        // Half a second in, the frame must be partly visible; a jump straight to full would fail
        // here.
        Assert.InRange(frame.Color.A, 0.05f, 0.5f);
        game.Run(2);

        Assert.Equal(1f, frame.Color.A, 3);
        Assert.False((iWon ? post.OpponentGoldFrame : post.myGoldFrame)!.ActiveSelf);
        var sign = iWon ? post.winnerText! : post.OpponentWinnerText!;
        Assert.True(sign.GameObject.ActiveSelf);
        Assert.Equal(1f, sign.Color.A, 3);
        Assert.False((iWon ? post.OpponentWinnerText : post.winnerText)!.GameObject.ActiveSelf);
        // the winner's selector shows, except that a loss leaves the opponent's as it was
        Assert.Equal((iWon, !iWon && !iLost), (post.mySelector!.ActiveSelf, post.OpponentSelector!.ActiveSelf));
    }
}
