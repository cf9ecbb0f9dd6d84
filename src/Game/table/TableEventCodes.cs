namespace EightBall.Game.Table;

/// <summary>The one-byte codes of the table-play events; these numbers travel on the wire.</summary>
public static class TableEventCodes
{
    public const byte ShotFired = 0;
    public const byte ShotSnapshot = 5;
    public const byte ShotFinalState = 6;
    public const byte AimRotation = 7;
    public const byte CuePullBack = 8;
    public const byte TurnHandedOver = 9;
    public const byte BallsStopped = 10;
    public const byte SpinMarker = 11;
    public const byte TurnKept = 12;
    public const byte FaultMessage = 13;
    public const byte BallInHandLimitsShown = 14;
    public const byte BallInHandMoved = 15;
    public const byte BallInHandEnded = 16;
    public const byte BallInHandStarted = 17;
    public const byte BreakDone = 18;
    public const byte MatchWon = 19;
    public const byte MatchLost = 20;
    public const byte GroupsAssigned = 21;
    public const byte PocketCalled = 22;
    public const byte GamePaused = 151;
    public const byte GameResumed = 152;
    public const byte FriendRequested = 192;
    public const byte RackPositions = 198;

    /// <summary>Pause and resume reports go out whatever the mode; every other table event stays local on one device.</summary>
    public static bool IsRaisedInEveryMode(byte code) => code is GamePaused or GameResumed;
}
