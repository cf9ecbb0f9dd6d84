using EightBall.Game.Core;

namespace EightBall.Game.Table;

/// <summary>
/// The end-of-shot rules over the facts the per-ball referees wrote into <see cref="GameManager"/>:
/// win, loss, the break, fouls judged only at the end, group assignment and where the cue ball goes.
/// They change the rule fields and return what the table must do; sounds, dialogs, events and the
/// turn start are the table controller's part.
/// </summary>
public static class ShotRules
{
    public const string BlackAndCueBallLog = "8-ball and cue ball potted in same shot - LOSS";
    public const string BlackAndScratchLog = "Poted 8 ball and scratched : i lost";
    public const int MaxBreakCushionBalls = 3;

    /// <summary>The table number sets the rules: guide lines below 10, a called black from 10, every pot called from 11.</summary>
    public static void ApplyTableRules(GameManager gm)
    {
        var n = gm.tableNumber;
        gm.showTargetLines = n < 10;
        gm.callPocketBlack = n >= 10;
        gm.callPocketAll = n >= 11;
    }

    /// <summary>A turn start must ask for a pocket: every turn from table 11, for the black once the group is complete from table 10.</summary>
    public static bool RequiresCalledPocket(GameManager gm) =>
        gm.callPocketAll || (gm.callPocketBlack && OwnCount(gm) >= 7);

    public static ShotVerdict CheckShot(GameManager gm)
    {
        string? logLine = null;
        if (gm.eightBallPotedThisShot && gm.wasFault && gm.faultMessage == TableTexts.potedCueBall)
        {
            logLine = BlackAndCueBallLog;
            gm.iLost = true;
            gm.iWon = false;
        }
        if (gm.iLost) return new ShotVerdict(ShotResult.Lost, CueBallPlacement.WhereItStopped, false, null, logLine);
        if (gm.iWon)
        {
            if (!gm.wasFault) return new ShotVerdict(ShotResult.Won, CueBallPlacement.WhereItStopped, false, null, null);
            gm.iLost = true;
            gm.iWon = false;
            return new ShotVerdict(ShotResult.Lost, CueBallPlacement.WhereItStopped, false, null, BlackAndScratchLog);
        }

        if (IsInvalidBreak(gm))
        {
            gm.wasFault = true;
            gm.faultMessage = TableTexts.invalidStrike;
            gm.ballsStriked = true;
            gm.ballTouchBeforeStrike.Clear();
            return new ShotVerdict(ShotResult.Continue, CueBallPlacement.BreakSpot, true, null, null);
        }

        gm.ballsStriked = true;
        var groups = CheckBallsTypes(gm, gm.wasFault, deciding: true, receiverHasSolids: false);
        JudgeEndOfShotFouls(gm);
        // A potted cue ball always comes back, also when a legal pot came with it: otherwise the
        // match would stall with the cue ball in the chute.
        var placement = gm.wasFault && gm.faultMessage == TableTexts.potedCueBall
            ? CueBallPlacement.CentreSpot
            : CueBallPlacement.WhereItStopped;
        return new ShotVerdict(ShotResult.Continue, placement, true, groups, null);
    }

    /// <summary>Before the first decided shot of the rack: nothing potted and too few balls sent to a cushion.</summary>
    private static bool IsInvalidBreak(GameManager gm) =>
        !gm.ballsStriked && !gm.validPot && gm.ballTouchBeforeStrike.Count <= MaxBreakCushionBalls;

    /// <summary>The first foul text of a shot wins; these never replace one set earlier.</summary>
    private static void JudgeEndOfShotFouls(GameManager gm)
    {
        if (!gm.firstBallTouched)
        {
            gm.wasFault = true;
            if (gm.faultMessage.Length == 0) gm.faultMessage = TableTexts.faultCueBallDidntStrike;
        }
        else if (gm.ballTouchedBand == 0)
        {
            gm.wasFault = true;
            if (gm.faultMessage.Length == 0) gm.faultMessage = TableTexts.invalidShotNoBandContact;
        }
        if (!gm.validPot) gm.wasFault = true;
    }

    /// <summary>
    /// Assigns the groups on an open table. The deciding device gives the shooter the kind it potted
    /// when it potted one kind only; the other device takes what the decider sent.
    /// </summary>
    public static GroupAssignment? CheckBallsTypes(GameManager gm, bool foul, bool deciding, bool receiverHasSolids)
    {
        if (foul || gm.playersHaveTypes)
        {
            ClearPottedKinds(gm);
            return null;
        }
        if (!deciding)
        {
            gm.playersHaveTypes = true;
            gm.ownSolids = receiverHasSolids;
            return new GroupAssignment(receiverHasSolids, null);
        }

        GroupAssignment? result = null;
        var solids = gm.noTypesPotedSolid;
        var stripes = gm.noTypesPotedStriped;
        if (solids != stripes)
        {
            gm.playersHaveTypes = true;
            gm.validPot = true;
            result = gm.offlineMode ? AssignOffline(gm, shooterTakesSolids: solids) : AssignOnline(gm, solids);
        }
        ClearPottedKinds(gm);
        return result;
    }

    private static GroupAssignment AssignOffline(GameManager gm, bool shooterTakesSolids)
    {
        var playerOneShoots = gm.offlinePlayerTurn == 1;
        gm.offlinePlayer1OwnSolid = shooterTakesSolids ? playerOneShoots : !playerOneShoots;
        gm.ownSolids = shooterTakesSolids;
        return new GroupAssignment(gm.offlinePlayer1OwnSolid, null);
    }

    private static GroupAssignment AssignOnline(GameManager gm, bool shooterTakesSolids)
    {
        gm.ownSolids = shooterTakesSolids;
        return new GroupAssignment(shooterTakesSolids, !shooterTakesSolids);
    }

    private static void ClearPottedKinds(GameManager gm)
    {
        gm.noTypesPotedSolid = false;
        gm.noTypesPotedStriped = false;
    }

    /// <summary>The shooter's own group is complete: seven of its kind potted.</summary>
    public static bool AllPlayerBallsPotted(GameManager gm) => OwnCount(gm) > 6;

    public static int OwnCount(GameManager gm) => gm.ownSolids ? gm.solidPoted : gm.stripedPoted;
}
