namespace EightBall.Game.Table;

/// <summary>
/// The fixed texts of table play: foul texts, prompts and developer log lines that other code compares
/// by value. Named as the game's constants table names them, so moving them there later is a rename.
/// </summary>
public static class TableTexts
{
    public const string faultCueBallDidntStrike = "Cue ball didn't strike another ball";
    public const string failedToHitStriped = "You failed to hit striped ball";
    public const string failedToHitSolid = "You failed to hit solid ball";
    public const string failedToHit8Ball = "You failed to hit 8 ball";
    public const string potedCueBall = "You poted cue ball";
    public const string invalidStrike = "Invalid Strike";
    public const string invalidShotNoBandContact = "No balls hit the ray after first contact";
    public const string callPocket = "Call Pocket";
    public const string opponentCalledPocket = "called pocket";
    public const string waitingForOpponent = "Waiting for your opponent";
    public const float photonDisconnectTimeout = 45f;

    public const string OfflineWinnerFormat = "Player {0} Won!";
    public const string PracticePrize = "Practice";

    /// <summary>The fouls after which the next player may place the cue ball.</summary>
    public static bool GivesBallInHand(string? faultMessage) =>
        faultMessage is potedCueBall or faultCueBallDidntStrike or invalidStrike or invalidShotNoBandContact;
}
