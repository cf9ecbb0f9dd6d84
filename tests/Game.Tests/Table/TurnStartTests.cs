/*
 * Tests how a turn starts and what must be settled first: a decided match, a foul, a pocket to
 * call or a potted cue ball. Most tests write the facts of a finished shot straight into the game
 * manager, change the turn with SetTurnOffline or the SetMyTurn coroutine, and read the result
 * from the cue, the HUD and the manager. SetMyTurn needs StartCoroutine, and frames must be
 * stepped for what follows its first wait. Where a setting must be known before loading, the test
 * builds a second scene and uses that one instead of the field.
 */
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
        // Hides the stick and the aiming line first, so that finding them active later could only
        // come from a turn start.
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

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_room_owner_breaks_with_ball_in_hand_and_the_other_device_watches(bool owner)
    {
        // Building this scene resets the singletons that the field's scene also reads, so from
        // here on the test works with the new scene alone.
        using var device = new TableScene(setUp: gm =>
        {
            gm.offlineMode = false;
            gm.roomOwner = owner;
        });

        Assert.Equal(owner, device.Cue.isServer);
        Assert.Equal(owner, device.Gm.hasCueInHand);
        Assert.Equal(owner, device.Cue.ballHand!.ActiveSelf);
        Assert.Equal(owner, device.Cue.opponentBallsStoped);
    }

    [Theory]
    [InlineData(true, "Practice", "Practice")]
    [InlineData(false, "50", "100")]
    public void The_prize_plate_shows_the_prize_from_the_start_and_then_the_tables_own_line(bool oneDevice, string atStart, string later)
    {
        using var device = new TableScene(setUp: gm =>
        {
            gm.offlineMode = oneDevice;
            gm.payoutCoins = oneDevice ? 0 : 50;
            // Set before loading, to show that the start of the scene clears a flag left over from
            // an earlier match.
            gm.playerDisconnected = true;
        });
        var label = device.Cue.prizeText!.Transform.Find("PrizeLabel")!.GameObject.GetComponent<EightBall.Engine.UI.Text>()!;
        Assert.Equal(atStart, label.Content);
        Assert.False(device.Gm.playerDisconnected);
        // 480 frames make 8 s, long enough for the label to change from the single stake of 50 to
        // the pot of 100.
        for (var i = 0; i < 60 * 8; i++) device.Step();
        Assert.Equal(later, label.Content);
        Assert.True(device.Cue.prizeText.GetComponent<EightBall.Engine.UI.Image>()!.Enabled);
    }

    [Fact]
    public void A_turn_handed_to_the_watcher_stops_its_glide_aims_along_plus_x_and_keeps_the_break_played()
    {
        var gm = table.Gm;
        gm.offlineMode = false;
        gm.ballsStriked = true;
        var cue = table.Cue;
        cue.SetOpponentTurn();
        TableEvents.Deliver(TableEventCodes.AimRotation, new RotationContent(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)));
        // A glide takes about half a second, so the handover arrives while the stick is still
        // turning. The 0.6 s after it would let a glide that was not stopped reach the quarter
        // turn.
        table.StepFor(0.1);

        TableEvents.Deliver(TableEventCodes.TurnHandedOver, new VectorContent(cue.cueStick!.Transform.Position));
        table.StepFor(0.6);

        var startAim = CueController.AimRotation(CueController.StartAimDegrees);
        Assert.True(cue.isServer);
        Assert.True(gm.ballsStriked);
        Assert.True(cue.cueStick.ActiveSelf);
        // The sign is dropped because q and -q are the same rotation; 0.9999 allows about 1.6
        // degrees of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(cue.cueStick.Transform.Rotation, startAim)) > 0.9999f, $"stick at {cue.cueStick.Transform.Rotation}");
        // With the target equal to the present rotation, there is nothing left to glide towards.
        Assert.Equal(cue.cueStick.Transform.Rotation, cue.targetRot);
    }

    /// <summary>
    /// In the first row the referee has already named the foul. In the next two its text is empty,
    /// and the turn change finds the foul itself: no ball touched, or a ball touched but no
    /// cushion. The last row is a clean shot that pots nothing.
    /// </summary>
    [Theory]
    [InlineData(true, 1, TableTexts.failedToHitSolid, TableTexts.failedToHitSolid, false)]
    [InlineData(false, 0, "", TableTexts.faultCueBallDidntStrike, true)]
    [InlineData(true, 0, "", TableTexts.invalidShotNoBandContact, true)]
    [InlineData(true, 1, "", "", false)]
    public void On_one_device_a_foul_passes_the_turn_and_only_the_placement_fouls_give_ball_in_hand(
        bool touched, int cushions, string refereeText, string shownText, bool ballInHand)
    {
        var gm = table.Gm;
        gm.ballsStriked = true;
        gm.playersHaveTypes = true;
        gm.ownSolids = true;
        // Ball in hand is switched off first, so that a true value afterwards comes from the foul
        // and not from the opening of the match.
        table.Cue.ballHand!.SetActive(false);
        gm.hasCueInHand = false;
        gm.firstBallTouched = touched;
        gm.ballTouchedBand = cushions;
        gm.wasFault = refereeText.Length > 0;
        gm.faultMessage = refereeText;
        var shownBefore = table.Hud.Messages.Count;

        table.Cue.SetTurnOffline(true);

        // The foul is announced before the turn; a clean shot brings the turn line alone.
        string[] expected = shownText.Length > 0 ? [shownText, "Player 2 turn"] : ["Player 2 turn"];
        Assert.Equal(expected, table.Hud.Messages.Skip(shownBefore));
        Assert.Equal(2, gm.offlinePlayerTurn);
        Assert.Equal(ballInHand, gm.hasCueInHand);
        Assert.Equal(ballInHand, table.Cue.ballHand.ActiveSelf);
        Assert.True(gm.ballsStriked);
    }

    /// <summary>
    /// A loss names the other player: if player 2 loses, player 1 has won.
    /// </summary>
    [Theory]
    [InlineData(2, "won", "Player 2 Won!")]
    [InlineData(2, "lost", "Player 1 Won!")]
    [InlineData(1, "black and cue ball", "Player 2 Won!")]
    [InlineData(1, "won", "Player 1 Won!")]
    public void A_one_device_match_ends_with_the_winners_number_and_no_new_turn(int shooter, string facts, string winnerLine)
    {
        var gm = table.Gm;
        gm.ballsStriked = true;
        gm.offlinePlayerTurn = shooter;
        switch (facts)
        {
            case "won": gm.iWon = true; break;
            case "lost": gm.iLost = true; break;
            default:
                // Neither result flag is set here. The turn change must work out the loss from the
                // black and the cue ball going down in one shot, and record it in iLost.
                gm.eightBallPotedThisShot = true;
                gm.wasFault = true;
                gm.faultMessage = TableTexts.potedCueBall;
                break;
        }
        using var log = new LogCapture();

        table.Cue.SetTurnOffline(true);
        table.StepFor(0.5);

        Assert.True(table.Cue.offlineDialog!.ActiveSelf);
        Assert.Equal(winnerLine, table.Cue.offlineWinnerText!.Text);
        Assert.Equal(facts == "won", gm.iWon);
        Assert.Equal(facts != "won", gm.iLost);
        Assert.Equal(facts == "black and cue ball", log.Contains(ShotRules.BlackAndCueBallLog));
        Assert.False(table.Cue.cueStick!.ActiveSelf);
        Assert.False(table.Cue.targetLine!.ActiveSelf);
        // the online banner and result reports are not for one device
        Assert.False(table.Cue.youWonMessage!.ActiveSelf);
        Assert.False(log.Contains(CueController.LostLog));
        Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith($"Table event {TableEventCodes.MatchWon} ", StringComparison.Ordinal)
            || e.Message.StartsWith($"Table event {TableEventCodes.MatchLost} ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_one_device_result_without_its_text_line_only_warns_and_still_ends_the_match()
    {
        var gm = table.Gm;
        // Without the text line the dialog stays hidden, but the win is kept and the cue is still
        // put away.
        table.Cue.offlineWinnerText = null;
        gm.ballsStriked = true;
        gm.iWon = true;
        using var log = new LogCapture();

        table.Cue.SetTurnOffline(true);
        table.StepFor(0.5);

        Assert.Contains(CueController.MissingWinnerTextWarning, log.Messages(LogLevel.Warning));
        Assert.False(table.Cue.offlineDialog!.ActiveSelf);
        Assert.False(table.Cue.cueStick!.ActiveSelf);
        Assert.True(gm.iWon);
    }

    [Fact]
    public void Every_turn_start_forgets_the_pocket_called_before()
    {
        table.Gm.calledPocketID = 4;
        // Checked without stepping a frame, so the reset has to come before the coroutine's first
        // wait.
        table.Cue.StartCoroutine(table.Cue.SetMyTurn(false));
        Assert.Equal(0, table.Gm.calledPocketID);
        // No pocket has to be called at this table, so the turn start marks the call as done;
        // ResetAllData below sets the same flag to false.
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
        // At least four entries within the second show that the wait looks again repeatedly, so
        // the 0.6 s below are enough for it to notice the call.
        Assert.True(log.Entries.Count(e => e.Message == "CALLED: False") >= 4);

        table.Gm.calledPocketID = 3;
        table.Gm.calledPocket = true;
        table.StepFor(0.6);

        Assert.True(table.Cue.cueStick.ActiveSelf);
        // The rest of the turn start must keep the pocket just called, although its beginning
        // clears the old one.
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
        // Gives the potted ball time to go out of play; the check after it makes sure that there
        // is something to bring back.
        table.StepFor(1.2);
        Assert.False(referee.ballActive);

        gm.ballsStriked = true;
        gm.playersHaveTypes = true;
        gm.ownSolids = true;
        gm.firstBallTouched = true;
        gm.ballTouchedBand = 2;
        // A ball was potted legally, yet the fault text still passes the turn to player 2.
        gm.validPot = true;
        gm.faultMessage = faultText;
        table.Cue.SetTurnOffline(true);
        table.Step();

        var p = gm.whiteBall.Transform.Position;
        Assert.Equal(new Vector3(0f, -0.69f, -0.24f), p);
        Assert.True(referee.ballActive);
        Assert.False(referee.poted);
        Assert.Equal(2, gm.offlinePlayerTurn);
        // Two more seconds of physics show that the ball stays at its depth after being put back.
        table.StepFor(2);
        Assert.Equal(-0.24f, gm.whiteBall.Transform.Position.Z, 4);
    }

    /// <summary>
    /// The label shows twice the fee: 500 gives 1000 or 1k, 750 gives 1.5k, and 625 gives 1250,
    /// rounded to 1.3k. A fee of zero shows the practice text instead.
    /// </summary>
    [Theory]
    [InlineData(0, "Practice")]
    [InlineData(1, "2")]
    [InlineData(500, "1k")]
    [InlineData(750, "1.5k")]
    [InlineData(625, "1.3k")]
    [InlineData(1_500_000, "3M")]
    public void The_prize_label_shows_the_pot_of_both_stakes(int fee, string label)
    {
        // The decimal sign depends on the culture, and some would print 1,5k. The old culture is
        // put back in the finally block, so a failed check does not leave it changed.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            table.Gm.payoutCoins = fee;
            // Waits until the line from the start of the match has given way to the table's own.
            table.StepFor(5.1);
            Assert.Equal(label, table.Cue.prizeText!.Text);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }
}
