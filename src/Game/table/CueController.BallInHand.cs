using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Engine.Physics;
using EightBall.Game.Core;

namespace EightBall.Game.Table;

/// <summary>Ball in hand: the shooter drags the cue ball to its place before the shot.</summary>
public sealed partial class CueController
{
    public const string DraggingLog = "Dragging";

    private bool MayPlaceCueBall => Gm.hasCueInHand && isServer;

    /// <summary>The pointer went down on the cue ball.</summary>
    public void OnCueBallPointerDown()
    {
        if (!MayPlaceCueBall) return;
        var gm = Gm;
        ballHand?.SetActive(false);
        HideAllControllers();
        movingWhiteBall = true;
        if (gm.ballsStriked)
        {
            if (!gm.offlineMode) TableEvents.RaiseEvent(TableEventCodes.BallInHandStarted, new IntContent(1));
            return;
        }
        whiteBallLimits?.SetActive(true);
        if (!gm.offlineMode) TableEvents.RaiseEvent(TableEventCodes.BallInHandLimitsShown, new IntContent(1));
    }

    /// <summary>The pointer held on the cue ball moved to <paramref name="pointerWorld"/> (a point of the table plane).</summary>
    public void OnCueBallDrag(Vector3 pointerWorld)
    {
        Log.Debug(DraggingLog);
        if (!MayPlaceCueBall || !movingWhiteBall) return;
        var gm = Gm;
        var target = BallInHandPlacement.Place(new Vector2(pointerWorld.X, pointerWorld.Y), gm.ballsStriked, ObjectBallsInPlay());
        if (target is not { } place) return;
        var cueBall = gm.whiteBall ?? GameObject;
        var at = new Vector3(place, cueBall.Transform.Position.Z);
        if (cueBall.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        BallPlacement.Teleport(cueBall, at);
        if (!gm.offlineMode) TableEvents.RaiseEvent(TableEventCodes.BallInHandMoved, new VectorContent(at));
    }

    /// <summary>The pointer came up after a press on the cue ball: the cue comes back at the ball's new place.</summary>
    public void OnCueBallPointerUp()
    {
        if (!MayPlaceCueBall || !movingWhiteBall) return;
        ShowAllControllers();
        movingWhiteBall = false;
        whiteBallLimits?.SetActive(false);
        if (!Gm.offlineMode) TableEvents.RaiseEvent(TableEventCodes.BallInHandEnded, new IntContent(1));
    }

    /// <summary>
    /// A turn that ran out takes its unfinished input with it: no armed shot fires in the next turn
    /// and the cue ball is no longer held.
    /// </summary>
    public void EndTurnInput()
    {
        shouldShot = false;
        steps = 0;
        if (movingWhiteBall) ShowAllControllers();
        movingWhiteBall = false;
        whiteBallLimits?.SetActive(false);
        ballHand?.SetActive(false);
        HidePocketButtons();
    }

    /// <summary>Object balls still on the cloth; potted ones waiting in the chute are not in the way.</summary>
    private IEnumerable<Vector2> ObjectBallsInPlay()
    {
        foreach (var ball in Gm.balls?.Skip(1) ?? [])
        {
            if (ball is not { IsAlive: true }) continue;
            if (ball.GetComponent<LockZPosition>() is { ballActive: false }) continue;
            var p = ball.Transform.Position;
            yield return new Vector2(p.X, p.Y);
        }
    }
}
