/*
 * Checks how one shot is judged. Play turns a case's words into calls on BallReferee, which
 * records facts in the GameManager, and ShotRules then reads those facts to give a verdict. Set-up
 * words run first, then ApplyTableRules, then the shot's events as written; their order counts, as
 * a cushion before the first hit is judged differently from one after it. Some tests call the
 * referee or the rules directly to look at the watcher's side. The GameManager carries the state
 * between these steps, so its fields are checked along with the verdict.
 */
using System.Globalization;
using EightBall.Game.Core;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>
/// The referee's facts of one shot, replayed in order, then the end-of-shot rules. A case reads
/// "set-up | shot": set-up words are break (the rack's first shot), open, solids, stripes,
/// own=N (own group potted so far), opp=N (the other group potted so far), table=N, call=K, offline,
/// p2 (player 2 shoots); shot words are hit N (the cue ball touches ball N), kiss N M (ball N touches
/// ball M), rail N (ball N on a cushion, 0 the cue ball), pot N@K (ball N in pocket K) and scratch
/// (the cue ball in a pocket). Each ball-on-ball contact reaches the referees of both balls.
/// </summary>
public sealed class ShotRulesTests
{
    private readonly GameManager gm;

    /// <summary>
    /// xUnit builds a new instance for each case, so resetting the shared GameManager here keeps
    /// one case's facts out of the next. ballsStriked starts true, which means the break is over
    /// unless the word break sets it back to false.
    /// </summary>
    public ShotRulesTests()
    {
        GameManager.ResetInstanceForTests();
        gm = GameManager.Instance;
        gm.ballsStriked = true;
    }

    /// <summary>
    /// The columns are result, fault text, whether the turn passes, and cue ball placement. A break
    /// without a pot needs four different object balls on a cushion: rails 1, 2, 3, 3, 1 make three
    /// and rail 0 adds none, so both are invalid. Later shots need a cushion or a pot after the
    /// first hit, so rail 0, hit 4 is a foul. Hitting the 8 first is legal on an open table or with
    /// seven of the shooter's own group down; own=6 opp=7 is still a foul.
    /// </summary>
    [Theory]
    // the break
    [InlineData("break | hit 1, rail 1, rail 2, rail 3", "Continue", TableTexts.invalidStrike, true, "BreakSpot")]
    [InlineData("break | hit 1, rail 1, rail 2, rail 3, rail 4", "Continue", "", true, "WhereItStopped")]
    [InlineData("break | hit 1, rail 1, scratch", "Continue", TableTexts.invalidStrike, true, "BreakSpot")]
    [InlineData("break | hit 1, pot 3@1", "Continue", "", false, "WhereItStopped")]
    [InlineData("break | hit 1, pot 3@1, scratch", "Continue", TableTexts.potedCueBall, true, "CentreSpot")]
    [InlineData("break | hit 1, pot 3@1, pot 11@4", "Continue", "", false, "WhereItStopped")]
    [InlineData("break | hit 1, pot 8@2, rail 1, rail 2, rail 3, rail 4", "Lost", "", false, "WhereItStopped")]
    [InlineData("break | hit 1, rail 0, rail 1, rail 2, rail 3", "Continue", TableTexts.invalidStrike, true, "BreakSpot")]
    [InlineData("break | hit 1, rail 1, rail 2, rail 3, rail 3, rail 1", "Continue", TableTexts.invalidStrike, true, "BreakSpot")]
    // fouls judged at the end of the shot
    [InlineData("open | rail 0", "Continue", TableTexts.faultCueBallDidntStrike, true, "WhereItStopped")]
    [InlineData("open | rail 0, pot 4@3", "Continue", TableTexts.faultCueBallDidntStrike, true, "WhereItStopped")]
    [InlineData("open | hit 4", "Continue", TableTexts.invalidShotNoBandContact, true, "WhereItStopped")]
    [InlineData("open | hit 4, rail 4", "Continue", "", true, "WhereItStopped")]
    [InlineData("open | hit 4, rail 0", "Continue", "", true, "WhereItStopped")]
    [InlineData("open | rail 0, hit 4", "Continue", TableTexts.invalidShotNoBandContact, true, "WhereItStopped")]
    [InlineData("open | hit 4, kiss 4 5", "Continue", TableTexts.invalidShotNoBandContact, true, "WhereItStopped")]
    [InlineData("solids | hit 12", "Continue", TableTexts.failedToHitSolid, true, "WhereItStopped")]
    [InlineData("solids | hit 8, rail 8", "Continue", TableTexts.failedToHitSolid, true, "WhereItStopped")]
    [InlineData("solids | hit 7, rail 7", "Continue", "", true, "WhereItStopped")]
    [InlineData("solids own=6 opp=7 | hit 8, rail 8", "Continue", TableTexts.failedToHitSolid, true, "WhereItStopped")]
    [InlineData("stripes | hit 8, rail 8", "Continue", TableTexts.failedToHitStriped, true, "WhereItStopped")]
    [InlineData("stripes | hit 3, rail 3", "Continue", TableTexts.failedToHitStriped, true, "WhereItStopped")]
    [InlineData("stripes | hit 9, rail 9", "Continue", "", true, "WhereItStopped")]
    [InlineData("solids own=7 | hit 3, rail 3", "Continue", TableTexts.failedToHit8Ball, true, "WhereItStopped")]
    [InlineData("solids own=7 | hit 8, pot 12@3", "Continue", "", true, "WhereItStopped")]
    [InlineData("stripes own=7 | hit 12, rail 12", "Continue", TableTexts.failedToHit8Ball, true, "WhereItStopped")]
    // pots
    [InlineData("open | hit 4, pot 4@3", "Continue", "", false, "WhereItStopped")]
    [InlineData("solids | hit 2, pot 2@3, pot 10@4", "Continue", "", false, "WhereItStopped")]
    [InlineData("solids | hit 2, pot 10@4", "Continue", "", true, "WhereItStopped")]
    [InlineData("stripes | hit 12, pot 12@3", "Continue", "", false, "WhereItStopped")]
    [InlineData("stripes | hit 10, pot 10@3, pot 2@4", "Continue", "", false, "WhereItStopped")]
    [InlineData("stripes | hit 10, pot 3@4", "Continue", "", true, "WhereItStopped")]
    [InlineData("open | hit 4, pot 4@3, scratch", "Continue", TableTexts.potedCueBall, true, "CentreSpot")]
    [InlineData("solids | hit 2, pot 2@3, scratch", "Continue", TableTexts.potedCueBall, true, "CentreSpot")]
    [InlineData("solids | hit 2, rail 2, scratch", "Continue", TableTexts.potedCueBall, true, "CentreSpot")]
    // the black early and late
    [InlineData("open | hit 8, pot 8@1", "Lost", "", false, "WhereItStopped")]
    [InlineData("solids own=5 | hit 3, pot 3@2, pot 8@1", "Lost", "", false, "WhereItStopped")]
    [InlineData("solids own=7 | hit 8, pot 8@1", "Won", "", false, "WhereItStopped")]
    [InlineData("solids own=6 | hit 7, pot 7@2, pot 8@1", "Won", "", false, "WhereItStopped")]
    [InlineData("solids own=7 | hit 3, pot 8@1", "Lost", TableTexts.failedToHit8Ball, true, "WhereItStopped")]
    [InlineData("solids own=7 | hit 8, pot 8@1, scratch", "Lost", TableTexts.potedCueBall, true, "WhereItStopped")]
    [InlineData("stripes own=7 | hit 8, scratch, pot 8@1", "Lost", TableTexts.potedCueBall, true, "WhereItStopped")]
    [InlineData("stripes own=7 | hit 8, pot 8@1", "Won", "", false, "WhereItStopped")]
    [InlineData("stripes own=6 | hit 15, pot 15@2, pot 8@1", "Won", "", false, "WhereItStopped")]
    [InlineData("stripes own=5 | hit 15, pot 15@2, pot 8@1", "Lost", "", false, "WhereItStopped")]
    [InlineData("stripes own=3 opp=7 | hit 8, pot 8@1", "Lost", TableTexts.failedToHitStriped, true, "WhereItStopped")]
    // called pockets
    [InlineData("table=9 solids own=7 call=2 | hit 8, pot 8@5", "Won", "", false, "WhereItStopped")]
    [InlineData("table=10 solids own=7 call=2 | hit 8, pot 8@2", "Won", "", false, "WhereItStopped")]
    [InlineData("table=10 solids own=7 call=2 | hit 8, pot 8@5", "Lost", "", false, "WhereItStopped")]
    [InlineData("table=10 stripes own=7 call=2 | hit 8, pot 8@2", "Won", "", false, "WhereItStopped")]
    [InlineData("table=10 stripes own=7 call=2 | hit 8, pot 8@5", "Lost", "", false, "WhereItStopped")]
    [InlineData("table=10 solids own=3 call=2 | hit 3, pot 3@5", "Continue", "", false, "WhereItStopped")]
    [InlineData("table=11 solids own=3 call=2 | hit 3, pot 3@2", "Continue", "", false, "WhereItStopped")]
    [InlineData("table=11 solids own=3 call=2 | hit 3, pot 3@5", "Continue", "", true, "WhereItStopped")]
    [InlineData("table=11 solids own=7 call=4 | hit 8, pot 8@4", "Won", "", false, "WhereItStopped")]
    public void A_shot_is_decided_from_the_referees_facts(
        string shot, string result, string faultText, bool turnPasses, string placement)
    {
        Play(shot);

        var verdict = ShotRules.CheckShot(gm);

        Assert.Equal(Enum.Parse<ShotResult>(result), verdict.Result);
        // a decided match reports no break: nothing follows a win or a loss
        Assert.Equal(verdict.Result == ShotResult.Continue, verdict.BreakDone);
        Assert.Equal(faultText, gm.faultMessage);
        if (verdict.Result == ShotResult.Continue)
        {
            // wasFault stands for the turn passing, not for a foul alone: hit 4, rail 4 on an open
            // table has no fault text, yet with nothing potted it is true.
            Assert.Equal(turnPasses, gm.wasFault);
            Assert.True(gm.ballsStriked);
        }
        else
        {
            Assert.Equal(verdict.Result == ShotResult.Won, gm.iWon);
            Assert.Equal(verdict.Result == ShotResult.Lost, gm.iLost);
        }
        // Compared for a finished match too. A scratch after a legal hit gives CentreSpot while
        // the match goes on, but with the 8 potted as well the match is lost and the placement is
        // WhereItStopped.
        Assert.Equal(Enum.Parse<CueBallPlacement>(placement), verdict.Placement);
    }

    /// <summary>
    /// The numbers are the solid and striped totals after the shot. With solids own=3, potting 3,
    /// 12 and 13 gives 3 + 1 = 4 solids and 0 + 2 = 2 stripes. A foul or scratch takes nothing
    /// back, and the 8 adds to neither total.
    /// </summary>
    [Theory]
    [InlineData("open | hit 4, pot 4@1, pot 12@2", 1, 1)]
    [InlineData("open | rail 0, pot 4@1, scratch", 1, 0)]
    [InlineData("solids own=3 | hit 3, pot 3@1, pot 12@2, pot 13@3", 4, 2)]
    [InlineData("solids own=7 | hit 8, pot 12@3", 7, 1)]
    [InlineData("stripes own=7 | hit 8, pot 3@3, pot 8@1", 1, 7)]
    [InlineData("open | hit 8, pot 8@1", 0, 0)]
    public void Every_potted_ball_but_the_8_counts_into_its_group_however_the_shot_ends(string shot, int solids, int stripes)
    {
        Play(shot);

        ShotRules.CheckShot(gm);

        Assert.Equal((solids, stripes), (gm.solidPoted, gm.stripedPoted));
    }

    /// <summary>
    /// Potting just solids or just stripes gives the shooter that group; one of each leaves the
    /// table open. Offline the verdict names player 1's group, so when player 2 pots the 2, the
    /// shooter has solids and player 1 has stripes: the row ending true, true, false.
    /// </summary>
    [Theory]
    [InlineData(false, 1, "pot 2@1", true, true, true)]
    [InlineData(false, 1, "pot 12@1", true, false, false)]
    [InlineData(true, 1, "pot 2@1", true, true, true)]
    [InlineData(true, 2, "pot 2@1", true, true, false)]
    [InlineData(true, 2, "pot 12@1", true, false, true)]
    [InlineData(false, 1, "pot 2@1, pot 12@2", false, false, true)]
    public void A_single_kind_potted_on_an_open_table_assigns_the_groups(
        bool offline, int shooter, string pots, bool assigned, bool shooterSolids, bool playerOneSolids)
    {
        Play($"open{(offline ? " offline" : "")}{(shooter == 2 ? " p2" : "")} | hit 2, {pots}");

        var verdict = ShotRules.CheckShot(gm);

        Assert.Equal(assigned, gm.playersHaveTypes);
        // Both flags must be down whether or not groups were assigned, or a pot from this shot
        // would still be marked in the next one.
        Assert.False(gm.noTypesPotedSolid || gm.noTypesPotedStriped);
        // Without an assignment the last two columns have nothing to be compared with.
        if (!assigned) return;
        Assert.Equal(shooterSolids, gm.ownSolids);
        Assert.False(gm.wasFault);
        if (offline)
        {
            Assert.Equal(playerOneSolids, gm.offlinePlayer1OwnSolid);
            Assert.Equal(new GroupAssignment(playerOneSolids, null), verdict.Groups);
        }
        else Assert.Equal(new GroupAssignment(shooterSolids, !shooterSolids), verdict.Groups);
    }

    [Fact]
    public void An_invalid_break_hands_the_next_shot_an_empty_cushion_list()
    {
        Play("break | hit 1, rail 1, rail 2, rail 3");
        Assert.Equal(CueBallPlacement.BreakSpot, ShotRules.CheckShot(gm).Placement);
        Assert.Empty(gm.ballTouchBeforeStrike);

        // The empty set-up leaves the GameManager as the break left it, so balls 1, 2 and 3 would
        // show up beside Ball4 if the invalid break had not cleared the list.
        Play(" | hit 4, rail 4");

        Assert.Equal(["Ball4"], gm.ballTouchBeforeStrike);
    }

    [Fact]
    public void The_watcher_takes_the_group_it_was_sent_and_a_foul_leaves_the_table_open()
    {
        // A solid is marked as potted, yet the foul wins: no group is assigned and the mark is
        // cleared.
        gm.noTypesPotedSolid = true;
        Assert.Null(ShotRules.CheckBallsTypes(gm, foul: true, deciding: true, receiverHasSolids: false));
        Assert.False(gm.playersHaveTypes);
        Assert.False(gm.noTypesPotedSolid);

        // With deciding false and no pot marked any more, the group can come only from
        // receiverHasSolids; the second value of the result is null.
        var sent = ShotRules.CheckBallsTypes(gm, foul: false, deciding: false, receiverHasSolids: true);
        Assert.Equal(new GroupAssignment(true, null), sent);
        Assert.True(gm.playersHaveTypes);
        Assert.True(gm.ownSolids);
    }

    /// <summary>
    /// Table 9 shows lines and asks for no call, table 10 asks for one once the shooter's own seven
    /// are down, and table 11 asks even before that.
    /// </summary>
    [Theory]
    [InlineData(9, false, false, false)]
    [InlineData(10, false, true, false)]
    [InlineData(10, true, true, true)]
    [InlineData(11, false, true, true)]
    [InlineData(10, true, true, true, false)]
    [InlineData(10, false, true, false, false)]
    public void The_table_number_sets_lines_and_called_pockets(int table, bool groupComplete, bool callBlack, bool callRequired, bool solids = true)
    {
        gm.tableNumber = table;
        gm.ownSolids = solids;
        // the other group's count is the opposite, so a read of the wrong count shows
        (gm.solidPoted, gm.stripedPoted) = solids ? (groupComplete ? 7 : 3, groupComplete ? 3 : 7) : (groupComplete ? 3 : 7, groupComplete ? 7 : 3);

        ShotRules.ApplyTableRules(gm);

        Assert.Equal(table < 10, gm.showTargetLines);
        Assert.Equal(callBlack, gm.callPocketBlack);
        Assert.Equal(callRequired, ShotRules.RequiresCalledPocket(gm));
    }

    [Fact]
    public void The_watcher_counts_groups_but_judges_nothing()
    {
        gm.playersHaveTypes = true;
        gm.ownSolids = true;
        var firstPot = false;

        // For a shooter on solids, touching Ball12 first ends as a foul; with isShooter false the
        // call returns null and marks nothing.
        Assert.Null(BallReferee.RecordContact(gm, BallTags.WhiteBall, "Ball12", isShooter: false));
        BallReferee.RecordObjectBallPot(gm, 3, "Pot1", isShooter: false, ref firstPot);
        var first8 = false;
        // The 8 belongs to neither group, so solidPoted stays at 1 from ball 3, and the match is
        // not decided here.
        BallReferee.RecordObjectBallPot(gm, 8, "Pot1", isShooter: false, ref first8);

        Assert.Equal(1, gm.solidPoted);
        Assert.False(gm.validPot || gm.iWon || gm.iLost || gm.wasFault || gm.firstBallTouched);
    }

    /// <summary>
    /// Can be called again in the same test to play a further shot on the state the last one left.
    /// The text must contain a |, or reading its second part throws.
    /// </summary>
    private void Play(string shot)
    {
        var parts = shot.Split('|');
        foreach (var word in Words(parts[0])) SetUp(word);
        // Has to follow the set-up words, which may change tableNumber, and come before the
        // events, so the shot is recorded under that table's pocket rules.
        ShotRules.ApplyTableRules(gm);
        // One flag per ball number, 1 to 15, with slot 0 unused; the new array gives each shot
        // fresh flags.
        var firstPots = new bool[16];
        foreach (var word in parts[1].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            Happen(word, firstPots);
    }

    private static IEnumerable<string> Words(string text) =>
        text.Split(' ', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    private void SetUp(string word)
    {
        // Splits own=7 into the key own and the value 7; a word without an equals sign gets 0,
        // which its case ignores.
        var (key, value) = word.Contains('=') ? (word[..word.IndexOf('=')], Number(word[(word.IndexOf('=') + 1)..])) : (word, 0);
        switch (key)
        {
            case "break": gm.ballsStriked = false; break;
            case "open": gm.playersHaveTypes = false; break;
            case "solids": gm.playersHaveTypes = true; gm.ownSolids = true; break;
            case "stripes": gm.playersHaveTypes = true; gm.ownSolids = false; break;
            // Reads ownSolids, so solids or stripes must stand earlier in the set-up: stripes
            // own=7 puts 7 into stripedPoted, while an own=7 placed first would go by whatever
            // ownSolids held before.
            case "own": if (gm.ownSolids) gm.solidPoted = value; else gm.stripedPoted = value; break;
            case "opp": if (gm.ownSolids) gm.stripedPoted = value; else gm.solidPoted = value; break;
            case "table": gm.tableNumber = value; break;
            case "call": gm.calledPocketID = value; gm.calledPocket = true; break;
            case "offline": gm.offlineMode = true; break;
            case "p2": gm.offlinePlayerTurn = 2; break;
            // A misspelt word fails the case instead of being skipped, which would quietly test a
            // different shot.
            default: throw new ArgumentException("unknown set-up word " + word);
        }
    }

    private void Happen(string word, bool[] firstPots)
    {
        var w = Words(word).ToArray();
        switch (w[0])
        {
            case "hit":
                Touch(BallTags.WhiteBall, BallTags.ForNumber(Number(w[1])));
                break;
            case "kiss":
                Touch(BallTags.ForNumber(Number(w[1])), BallTags.ForNumber(Number(w[2])));
                break;
            case "rail":
                var n = Number(w[1]);
                BallReferee.RecordContact(gm, n == 0 ? BallTags.WhiteBall : BallTags.ForNumber(n), BallTags.Bumper, isShooter: true);
                break;
            case "pot":
                var at = w[1].Split('@');
                var ball = Number(at[0]);
                // The flag goes in by reference, so what the referee stores in it for this ball
                // lasts until the end of the shot.
                BallReferee.RecordObjectBallPot(gm, ball, BallTags.PocketTag(Number(at[1])), isShooter: true, ref firstPots[ball]);
                break;
            case "scratch":
                BallReferee.RecordCueBallPot(gm);
                BallReferee.RecordCueBallPotted(gm);
                break;
            default: throw new ArgumentException("unknown shot word " + word);
        }
    }

    private void Touch(string a, string b)
    {
        // hit 4 reports WhiteBall with Ball4 and then Ball4 with WhiteBall, so the referee has to
        // cope with one contact told twice, from both ends.
        BallReferee.RecordContact(gm, a, b, isShooter: true);
        BallReferee.RecordContact(gm, b, a, isShooter: true);
    }

    private static int Number(string s) => int.Parse(s, CultureInfo.InvariantCulture);
}
