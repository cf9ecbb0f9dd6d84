using EightBall.Game.Table;
using EightBall.Realtime.Rooms;

namespace EightBall.Game.Online;

/// <summary>The match-start codes and the set of codes this game knows; an event with any other code is dropped on arrival.</summary>
public static class OnlineEventCodes
{
    public const byte MatchmakingPaused = 141;
    public const byte MatchmakingResumed = 142;
    public const byte RackPositions = TableEventCodes.RackPositions;
    public const byte PlayerReady = 199;

    // Codes the other screens own (rematch, result, in-match chat); they arrive here and pass on.
    private static readonly byte[] OtherScreens = [1, 2, 3, 193, 194, 195];

    private static readonly byte[] Table =
    [
        TableEventCodes.ShotFired, TableEventCodes.ShotSnapshot, TableEventCodes.ShotFinalState, TableEventCodes.AimRotation,
        TableEventCodes.CuePullBack, TableEventCodes.TurnHandedOver, TableEventCodes.BallsStopped, TableEventCodes.SpinMarker,
        TableEventCodes.TurnKept, TableEventCodes.FaultMessage, TableEventCodes.BallInHandLimitsShown, TableEventCodes.BallInHandMoved,
        TableEventCodes.BallInHandEnded, TableEventCodes.BallInHandStarted, TableEventCodes.BreakDone, TableEventCodes.MatchWon,
        TableEventCodes.MatchLost, TableEventCodes.GroupsAssigned, TableEventCodes.PocketCalled, TableEventCodes.GamePaused,
        TableEventCodes.GameResumed, TableEventCodes.FriendRequested,
    ];

    /// <summary>
    /// The content kind each code carries (absent: no content), for the codes this game reads; false
    /// for codes whose content another screen reads itself.
    /// </summary>
    public static bool TryGetKind(byte code, out WireKind? kind)
    {
        kind = code switch
        {
            TableEventCodes.ShotFired or TableEventCodes.ShotSnapshot or TableEventCodes.ShotFinalState or RackPositions => WireKind.Vectors,
            TableEventCodes.AimRotation => WireKind.Rotation,
            TableEventCodes.CuePullBack or TableEventCodes.TurnHandedOver or TableEventCodes.SpinMarker or TableEventCodes.TurnKept
                or TableEventCodes.BallInHandMoved => WireKind.Vector,
            TableEventCodes.FaultMessage or PlayerReady => WireKind.Text,
            TableEventCodes.BreakDone or TableEventCodes.GroupsAssigned => WireKind.Bool,
            TableEventCodes.BallsStopped or TableEventCodes.MatchWon or TableEventCodes.MatchLost => null,
            _ => WireKind.Int,
        };
        return Array.IndexOf(OtherScreens, code) < 0;
    }

    public static bool IsKnown(byte code) =>
        code is MatchmakingPaused or MatchmakingResumed or RackPositions or PlayerReady ||
        Array.IndexOf(Table, code) >= 0 || Array.IndexOf(OtherScreens, code) >= 0;
}
