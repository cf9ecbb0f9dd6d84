using EightBall.Game.Core;

namespace EightBall.Game.Table;

/// <summary>
/// The facts one ball's referee records during a shot, as rule-field writes on <see cref="GameManager"/>:
/// pots by group, legal pots, the black, the first object ball the cue ball touched and cushion
/// contacts. Only the shooter judges legality and first contacts; the watcher only counts groups.
/// </summary>
public static class BallReferee
{
    /// <summary>
    /// Object ball <paramref name="n"/> entered the pocket tagged <paramref name="pocketTag"/>.
    /// <paramref name="firstBallPot"/> is the ball's own "first pot recorded" flag.
    /// </summary>
    public static void RecordObjectBallPot(GameManager gm, int n, string pocketTag, bool isShooter, ref bool firstBallPot)
    {
        gm.ballTouchedBand += 1;
        RecordPottedKind(gm, n, ref firstBallPot);
        if (!isShooter)
        {
            CountIntoGroup(gm, n);
            return;
        }
        if (!gm.playersHaveTypes) JudgeOpenTablePot(gm, n);
        else if (!ShotRules.AllPlayerBallsPotted(gm)) JudgeGroupPot(gm, n, pocketTag);
        else JudgeFinishedGroupPot(gm, n, pocketTag);
    }

    /// <summary>The cue ball entered a pocket: the pocket entry counts as a contact.</summary>
    public static void RecordCueBallPot(GameManager gm) => gm.ballTouchedBand += 1;

    /// <summary>The cue ball went into a pocket: a foul with its own text.</summary>
    public static void RecordCueBallPotted(GameManager gm)
    {
        gm.wasFault = true;
        gm.faultMessage = TableTexts.potedCueBall;
    }

    private static void RecordPottedKind(GameManager gm, int n, ref bool firstBallPot)
    {
        if (firstBallPot) return;
        if (n == BallTags.Black)
        {
            gm.eightBallPotedThisShot = true;
            return;
        }
        firstBallPot = true;
        if (BallTags.IsSolid(n)) gm.noTypesPotedSolid = true;
        else if (BallTags.IsStripe(n)) gm.noTypesPotedStriped = true;
    }

    private static void JudgeOpenTablePot(GameManager gm, int n)
    {
        if (n == BallTags.Black)
        {
            LoseOnBlack(gm);
            return;
        }
        CountLegalPot(gm);
        CountIntoGroup(gm, n);
    }

    private static void JudgeGroupPot(GameManager gm, int n, string pocketTag)
    {
        if (n == BallTags.Black)
        {
            LoseOnBlack(gm);
            return;
        }
        var own = gm.ownSolids ? BallTags.IsSolid(n) : BallTags.IsStripe(n);
        CountIntoGroup(gm, n);
        if (own && (!gm.callPocketAll || IsCalledPocket(gm, pocketTag))) CountLegalPot(gm);
    }

    private static void JudgeFinishedGroupPot(GameManager gm, int n, string pocketTag)
    {
        if (n != BallTags.Black)
        {
            CountIntoGroup(gm, n);
            return;
        }
        gm.eightBallPotedThisShot = true;
        if (gm.wasFault)
        {
            gm.iLost = true;
            gm.iWon = false;
        }
        else if (gm.callPocketBlack)
        {
            if (IsCalledPocket(gm, pocketTag)) gm.iWon = true;
            else gm.iLost = true;
        }
        else gm.iWon = true;
    }

    private static void LoseOnBlack(GameManager gm)
    {
        gm.eightBallPotedThisShot = true;
        gm.iLost = true;
    }

    private static void CountLegalPot(GameManager gm)
    {
        gm.validPotsCount += 1;
        gm.validPot = true;
    }

    public static void CountIntoGroup(GameManager gm, int n)
    {
        if (BallTags.IsSolid(n)) gm.solidPoted += 1;
        else if (BallTags.IsStripe(n)) gm.stripedPoted += 1;
    }

    public static bool IsCalledPocket(GameManager gm, string pocketTag) =>
        pocketTag == BallTags.PocketTag(gm.calledPocketID);

    /// <summary>
    /// A contact of the ball tagged <paramref name="ownTag"/> with the collider tagged
    /// <paramref name="otherTag"/>. Returns the number of the first object ball the cue ball touched
    /// when this contact was that first touch.
    /// </summary>
    public static int? RecordContact(GameManager gm, string ownTag, string otherTag, bool isShooter)
    {
        var cushion = otherTag == BallTags.Bumper && BallTags.IsBallTag(ownTag);
        if (gm.firstBallTouched && cushion) gm.ballTouchedBand += 1;

        if (ownTag == BallTags.WhiteBall && BallTags.IsBallTag(otherTag) && otherTag != BallTags.WhiteBall
            && isShooter && !gm.firstBallTouched)
        {
            gm.firstBallTouched = true;
            var n = BallTags.NumberOf(otherTag) ?? 0;
            JudgeFirstContact(gm, n);
            return n;
        }
        if (cushion && ownTag != BallTags.WhiteBall && !gm.ballTouchBeforeStrike.Contains(ownTag))
            gm.ballTouchBeforeStrike.Add(ownTag);
        return null;
    }

    /// <summary>With the groups assigned, the first ball touched must be of the shooter's group, or the 8 once it is complete.</summary>
    private static void JudgeFirstContact(GameManager gm, int n)
    {
        if (!gm.playersHaveTypes) return;
        string? foul;
        if (ShotRules.AllPlayerBallsPotted(gm)) foul = n != BallTags.Black ? TableTexts.failedToHit8Ball : null;
        else if (gm.ownSolids) foul = n >= BallTags.Black ? TableTexts.failedToHitSolid : null;
        else foul = n <= BallTags.Black ? TableTexts.failedToHitStriped : null;
        if (foul is null) return;
        gm.wasFault = true;
        gm.faultMessage = foul;
    }
}
