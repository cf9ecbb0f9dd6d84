using EightBall.Game.Table;

namespace EightBall.Game.Online;

/// <summary>The match-start codes and the set of codes this game knows; an event with any other code is dropped on arrival.</summary>
public static class OnlineEventCodes
{
    public const byte MatchmakingPaused = 141;
    public const byte MatchmakingResumed = 142;
    public const byte RackPositions = TableEventCodes.RackPositions;
    public const byte PlayerReady = 199;

    // Codes the other screens own (rematch, result, in-match chat); they arrive here and pass on.
    private static readonly byte[] OtherScreens = [1, 2, 3, 193, 194];

    private static readonly byte[] Table =
    [
        TableEventCodes.ShotFired, TableEventCodes.ShotSnapshot, TableEventCodes.ShotFinalState, TableEventCodes.AimRotation,
        TableEventCodes.CuePullBack, TableEventCodes.TurnHandedOver, TableEventCodes.BallsStopped, TableEventCodes.SpinMarker,
        TableEventCodes.TurnKept, TableEventCodes.FaultMessage, TableEventCodes.BallInHandLimitsShown, TableEventCodes.BallInHandMoved,
        TableEventCodes.BallInHandEnded, TableEventCodes.BallInHandStarted, TableEventCodes.BreakDone, TableEventCodes.MatchWon,
        TableEventCodes.MatchLost, TableEventCodes.GroupsAssigned, TableEventCodes.PocketCalled, TableEventCodes.GamePaused,
        TableEventCodes.GameResumed, TableEventCodes.FriendRequested,
    ];

    public static bool IsKnown(byte code) =>
        code is MatchmakingPaused or MatchmakingResumed or RackPositions or PlayerReady ||
        Array.IndexOf(Table, code) >= 0 || Array.IndexOf(OtherScreens, code) >= 0;
}
