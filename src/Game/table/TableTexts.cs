using EightBall.Game.Core;

namespace EightBall.Game.Table;

/// <summary>
/// The texts table play compares by value, taken from the game's constants table, and the few
/// texts only the table writes.
/// </summary>
public static class TableTexts
{
    public const string faultCueBallDidntStrike = StaticStrings.faultCueBallDidntStrike;
    public const string failedToHitStriped = StaticStrings.failedToHitStriped;
    public const string failedToHitSolid = StaticStrings.failedToHitSolid;
    public const string failedToHit8Ball = StaticStrings.failedToHit8Ball;
    public const string potedCueBall = StaticStrings.potedCueBall;
    public const string invalidStrike = StaticStrings.invalidStrike;
    public const string invalidShotNoBandContact = StaticStrings.invalidShotNoBandContact;
    public const string callPocket = StaticStrings.callPocket;
    public const string opponentCalledPocket = StaticStrings.opponentCalledPocket;
    public const string waitingForOpponent = StaticStrings.waitingForOpponent;
    public const float photonDisconnectTimeout = StaticStrings.photonDisconnectTimeout;

    public const string OfflineWinnerFormat = "Player {0} Won!";
    public const string PracticePrize = "Practice";

    /// <summary>The fouls after which the next player may place the cue ball.</summary>
    public static bool GivesBallInHand(string? faultMessage) =>
        faultMessage is potedCueBall or faultCueBallDidntStrike or invalidStrike or invalidShotNoBandContact;
}
