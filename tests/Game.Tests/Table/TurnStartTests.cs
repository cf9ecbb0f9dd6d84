using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Game.Core;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

public sealed class TurnStartTests : IDisposable
{
    private readonly TableScene table = new();

    public void Dispose() => table.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_turn_start_never_reopens_a_decided_match(bool won)
    {
        table.Gm.offlineMode = false;
        table.Cue.HideAllControllers();
        if (won) table.Gm.iWon = true; else table.Gm.iLost = true;

        table.Cue.StartCoroutine(table.Cue.SetMyTurn(true));
        table.StepFor(0.5);
        table.Cue.SetOpponentTurn();
        table.StepFor(0.5);

        Assert.Equal(won, table.Gm.iWon);
        Assert.Equal(!won, table.Gm.iLost);
        Assert.False(table.Cue.cueStick!.ActiveSelf);
        Assert.False(table.Cue.targetLine!.ActiveSelf);
    }

    [Fact]
    public void Every_turn_start_forgets_the_pocket_called_before()
    {
        table.Gm.calledPocketID = 4;
        table.Cue.StartCoroutine(table.Cue.SetMyTurn(false));
        Assert.Equal(0, table.Gm.calledPocketID);
        Assert.True(table.Gm.calledPocket);

        table.Gm.calledPocketID = 5;
        table.Cue.SetTurnOffline(true);
        Assert.Equal(0, table.Gm.calledPocketID);

        table.Gm.calledPocketID = 6;
        table.Gm.calledPocket = true;
        table.Gm.ResetAllData();
        Assert.Equal(0, table.Gm.calledPocketID);
        Assert.False(table.Gm.calledPocket);
    }

    [Fact]
    public void On_table_eleven_the_cue_waits_for_a_called_pocket()
    {
        table.Gm.offlineMode = false;
        table.Gm.callPocketAll = true;
        table.Cue.HideAllControllers();
        using var log = new LogCapture();

        table.Cue.StartCoroutine(table.Cue.SetMyTurn(false));
        table.StepFor(1);

        Assert.Equal(TableTexts.callPocket, table.Hud.BubbleText);
        Assert.All(table.Cue.callPocketsButtons, m => Assert.True(m.ActiveSelf));
        Assert.False(table.Cue.cueStick!.ActiveSelf);
        Assert.True(log.Entries.Count(e => e.Message == "CALLED: False") >= 4);

        table.Gm.calledPocketID = 3;
        table.Gm.calledPocket = true;
        table.StepFor(0.6);

        Assert.True(table.Cue.cueStick.ActiveSelf);
        Assert.Equal(3, table.Gm.calledPocketID);
    }

    [Theory]
    [InlineData(TableTexts.potedCueBall)]
    [InlineData(TableTexts.failedToHitSolid)]
    public void A_cue_ball_potted_with_a_legal_ball_comes_back_on_the_centre_spot(string faultText)
    {
        var gm = table.Gm;
        var referee = gm.whiteBall!.GetComponent<LockZPosition>()!;
        referee.DisableWhiteBall();
        table.StepFor(1.2);
        Assert.False(referee.ballActive);

        gm.ballsStriked = true;
        gm.playersHaveTypes = true;
        gm.ownSolids = true;
        gm.firstBallTouched = true;
        gm.ballTouchedBand = 2;
        gm.validPot = true;
        gm.faultMessage = faultText;
        table.Cue.SetTurnOffline(true);
        table.Step();

        var p = gm.whiteBall.Transform.Position;
        Assert.Equal(new Vector3(0f, -0.69f, -0.24f), p);
        Assert.True(referee.ballActive);
        Assert.False(referee.poted);
        Assert.Equal(2, gm.offlinePlayerTurn);
        table.StepFor(2);
        Assert.Equal(-0.24f, gm.whiteBall.Transform.Position.Z, 4);
    }

    [Theory]
    [InlineData(0, "Practice")]
    [InlineData(1, "2")]
    [InlineData(500, "1k")]
    [InlineData(750, "1.5k")]
    [InlineData(625, "1.3k")]
    [InlineData(1_500_000, "3M")]
    public void The_prize_label_shows_the_pot_of_both_stakes(int fee, string label)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            table.Gm.payoutCoins = fee;
            table.StepFor(5.1);
            Assert.Equal(label, table.Cue.prizeText!.Text);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }
}
