using System.Numerics;
using EightBall.Engine.Logging;
using EightBall.Engine.Physics;
using EightBall.Game.Core;

namespace EightBall.Game.Table;

/// <summary>The physics-step side of the table: the first-contact fix, the watcher's replay and the shot.</summary>
public sealed partial class CueController
{
    public const float MaxBallAngularSpeed = 150f;
    public const int AimedLayer = TableLayers.CueBallTravelling;
    public const int PlacedLayer = TableLayers.Balls;

    protected override void FixedUpdate()
    {
        CheckFirstCollision();
        ShotOpponentTurn();
        ShotMyTurn();
    }

    /// <summary>Aims the cue along a table direction: the shot will travel that way.</summary>
    public void Aim(Vector2 direction)
    {
        if (direction.LengthSquared() < 1e-12f || !float.IsFinite(direction.X) || !float.IsFinite(direction.Y))
        {
            Log.Error("Aim: the direction must be a finite, non-zero vector; the aim is unchanged.");
            return;
        }
        // The stick lies behind the ball: the shot runs from its detector point through the ball's centre.
        var degrees = MathF.Atan2(-direction.Y, -direction.X) * 180f / MathF.PI;
        targetRot = AimRotation(degrees);
        MoveStickToCueBall();
        if (cueStick is not null) cueStick.Transform.Rotation = targetRot;
        GetComponent<PoolInputHandler>()?.SetAngle(degrees);
    }

    /// <summary>Arms a shot of <paramref name="powerSteps"/> (0-50); it fires at the next physics step.</summary>
    public void ArmShot(int powerSteps)
    {
        steps = Math.Clamp(powerSteps, 0, MaxSteps);
        shouldShot = true;
        armedTurn = turnSerial;
    }

    // The turn a shot was armed in: a shot held back past its turn's end never fires in the next one.
    private int armedTurn;

    /// <summary>
    /// Aims, sets the spin offset of the cue's contact point (as the spin control gives it, for a shot
    /// along +x) and arms the shot, as the power bar does on release.
    /// </summary>
    public void ArmShot(Vector2 direction, int powerSteps, Vector3 spinOffset)
    {
        Aim(direction);
        // The ghost ball and the first-contact flag follow the new aim now, not at the next frame's
        // drawing: the shot fires at the next physics step and must not take an earlier aim's ghost.
        DrawTargetLines();
        trickShotAdd = BallStates.AllFinite([spinOffset]) ? spinOffset : Vector3.Zero;
        ArmShot(powerSteps);
    }

    /// <summary>The strength of a shot of <paramref name="shotSteps"/> with a cue of <paramref name="cuePower"/>.</summary>
    public static float ShotStrength(int cuePower, int shotSteps) => ((cuePower + 1) * 0.004f + 0.08f) * shotSteps;

    private void ShotMyTurn()
    {
        var gm = Gm;
        if (!gm.opponentActive || gm.stopTimer) return;
        if (!shouldShot || steps < 1 || !isServer) return;
        if (armedTurn != turnSerial)
        {
            Log.Warning("Shot dropped: it was armed in a turn that has ended.");
            shouldShot = false;
            return;
        }
        if (myRigidbody is null) return;

        shotMyTurnDone = true;
        SetMaxAngularSpeedOfAllBalls();
        opponentBallsStoped = false;
        myRigidbody.Velocity = Vector3.Zero;

        var d = ShotDirection();
        var impulse = d * ShotStrength(gm.cuePower, steps);
        if (ballCollideFirst) GameObject.Layer = AimedLayer;
        else DisarmFirstContact();
        initShotPos = Transform.Position;
        circleShotPos = circle?.Transform.Position ?? Vector3.Zero;
        shotDirection = d;
        TableSounds.Play(SFXId.CueCollision, (MathF.Abs(impulse.X) + MathF.Abs(impulse.Y) + MathF.Abs(impulse.Z)) / 1.8f);
        var point = Transform.Position + SpinOffsetAlong(trickShotAdd, d);
        myRigidbody.WakeUp();
        CueStrike.Strike(myRigidbody, impulse, point);
        ballsInMovement = true;
        canRun = true;
        gm.hasCueInHand = false;
        if (!gm.offlineMode) TableEvents.RaiseEvent(TableEventCodes.ShotFired, new VectorArrayContent([impulse, point]));
        targetLine?.SetActive(false);
        shouldShot = false;
        gm.stopTimer = true;
        dataSent = true;
    }

    /// <summary>
    /// The cue's contact offset for a shot along <paramref name="direction"/>. The spin control gives
    /// it as for a shot along +x (its y the shooter's left and right, its z up and down); the shot
    /// turns it with its own direction, so the same spin acts the same way whichever way the shot goes.
    /// </summary>
    public static Vector3 SpinOffsetAlong(Vector3 offset, Vector3 direction)
    {
        var d = new Vector2(direction.X, direction.Y);
        if (d.LengthSquared() < 1e-12f) return offset;
        d = Vector2.Normalize(d);
        return new Vector3(offset.X * d.X - offset.Y * d.Y, offset.X * d.Y + offset.Y * d.X, offset.Z);
    }

    /// <summary>From the detector point on the stick to the ball's centre, flat on the table.</summary>
    private Vector3 ShotDirection()
    {
        var from = posDetector?.Transform.Position ?? Transform.Position - Vector3.UnitX;
        var d = Transform.Position - from;
        d = d.LengthSquared() > 0 ? Vector3.Normalize(d) : Vector3.UnitX;
        return d with { Z = 0f };
    }

    private static void SetMaxAngularSpeedOfAllBalls()
    {
        foreach (var ball in Gm.balls ?? [])
            if (ball.GetComponent<Rigidbody>() is { } body) body.MaxAngularVelocity = MaxBallAngularSpeed;
    }

    /// <summary>How far the ghost ball may lie from where the sweep meets the aimed ball for the cue ball to be put on it.</summary>
    public const float GhostTolerance = 0.5f;

    public const string FixPosLog = "fix pos";

    /// <summary>The first-contact check is armed only by this device's own shot, from its firing until the cue ball meets something.</summary>
    public bool FirstContactArmed => GameObject.Layer == AimedLayer;

    /// <summary>
    /// Ends the first-contact check: at the end of a shot and at every turn start, so a cue ball
    /// moved later (by hand, by the rules, by the opponent's replay) is never put back on an old ghost.
    /// </summary>
    public void DisarmFirstContact()
    {
        if (GameObject.Layer == AimedLayer) GameObject.Layer = PlacedLayer;
    }

    private void CheckFirstCollision()
    {
        if (!FirstContactArmed) return;
        // Outside its own shot's roll the check has nothing to place.
        if (!ballCollideFirst || !isServer || !shotMyTurnDone || !ballsInMovement)
        {
            DisarmFirstContact();
            return;
        }
        // The physics has already met the first ball on the ghost ball (contacts are found where they
        // touch): moving the ball back would undo its rebound, and a ball that rebounds within that
        // very step never lets the sweep below reach the aimed ball. Nothing is left to put right.
        if (Gm.firstBallTouched)
        {
            DisarmFirstContact();
            return;
        }
        if (Runtime.FindSystem<PhysicsWorld>() is not { } world) return;
        var travelled = Vector3.Distance(initShotPos, Transform.Position);
        if (!world.SphereCast(initShotPos, radius, shotDirection, travelled, out var hit, layerMask, GameObject)) return;
        if (hit.Collider is not { } other || other.IsTrigger || other.GameObject.Tag == Tag) return;
        DisarmFirstContact();
        // A cushion met first (the aimed ball moved, or the aim changed): the physics carries on from here.
        if (!BallTags.IsBallTag(other.GameObject.Tag)) return;
        var touch = initShotPos + shotDirection * hit.Distance;
        var ghost = new Vector2(circleShotPos.X, circleShotPos.Y);
        if (Vector2.Distance(ghost, new Vector2(touch.X, touch.Y)) > GhostTolerance * radius)
        {
            Log.Debug("First contact away from the ghost ball: the cue ball stays where the physics has it.");
            return;
        }
        Log.Debug(FixPosLog);
        BallPlacement.Teleport(GameObject, new Vector3(ghost.X, ghost.Y, Transform.Position.Z));
    }

    private void ShotOpponentTurn()
    {
        if (!startMovement) return;
        if (!firstShotDone)
        {
            firstShotDone = true;
            var m = multiFirstShotPower;
            TableSounds.Play(SFXId.CueCollision, (MathF.Abs(m.X) + MathF.Abs(m.Y) + MathF.Abs(m.Z)) / 1.8f);
            return;
        }
        if (fixedCounter == 1)
        {
            if (multiplayerDataArray.Count == 0) startMovement = false;
            else
            {
                var states = multiplayerDataArray[0];
                multiplayerDataArray.RemoveAt(0);
                if (!isServer) ApplyBallStates(states);
                if (!isServer && ReferenceEquals(states, lastFinalStates)) SettleBallsFromFinalState();
            }
        }
        if (canCount) fixedCounter = fixedCounter == 15 ? 0 : fixedCounter + 1;
    }

    /// <summary>Puts each covered ball where the shooter's table had it; parked balls keep still.</summary>
    private void ApplyBallStates(Vector3[] states)
    {
        var balls = Gm.balls;
        if (balls is null) return;
        var covered = Math.Min(BallStates.BallsCovered(states), balls.Length);
        for (var i = 0; i < covered; i++)
        {
            if (balls[i] is not { IsAlive: true }) continue;
            BallPlacement.Teleport(balls[i], states[3 * i]);
            if (balls[i].GetComponent<Rigidbody>() is not { IsKinematic: false } body) continue;
            body.Velocity = states[3 * i + 1];
            body.AngularVelocity = states[3 * i + 2];
        }
    }
}
