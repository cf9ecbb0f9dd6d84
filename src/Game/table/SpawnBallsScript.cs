using System.Collections;
using System.Numerics;
using EightBall.Engine.Device;
using EightBall.Engine.Logging;
using EightBall.Engine.Physics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Game.Core;

namespace EightBall.Game.Table;

/// <summary>
/// Makes the fifteen object balls, racks them on the device that breaks (or takes the owner's rack on
/// the other), streams the shooter's ball states while a shot moves, reports the watcher's rest and
/// ends the shooter's shot once its own balls rest.
/// </summary>
public sealed class SpawnBallsScript : Component
{
    public const float MaxAngularSpeed = 150f;
    public const int EndOfShotFrames = 10;
    public const int WatcherRestFrames = 11;
    public const float HandOverDelay = 1f;
    public const string RackLog = "Raise 198";
    public const string StopLog = "STOP - Data Sent";

    public GameObject? templateBall;
    public GameObject? cueBall;
    public Texture?[] texturesArray = new Texture?[RackRule.ObjectBalls];
    public GameObject[] balls = new GameObject[BallStates.BallCount];
    public MeshRenderer?[] renderers = new MeshRenderer?[BallStates.BallCount];
    public Rigidbody?[] rigidbodies = new Rigidbody?[BallStates.BallCount];
    public LockZPosition?[] enabledScripts = new LockZPosition?[BallStates.BallCount];
    public CueController? cueControllerScript;
    public int updateCount;
    public int updatesCount;

    /// <summary>The random source of the opening rack; a test may seed it.</summary>
    public Random rackRandom = Random.Shared;

    private readonly SnapshotCadence cadence = new();
    private Vector3[]? rejectedRack;

    /// <summary>The physics phase counter <c>a</c> of the snapshot stream.</summary>
    public int a => cadence.Phase;

    private static GameManager Gm => GameManager.Instance;

    protected override void Start()
    {
        if (cueBall is null || templateBall is null)
        {
            Log.Error("SpawnBallsScript: the cue ball or the ball template is not set; no rack was made.");
            return;
        }
        KeepScreenAwake();
        cueControllerScript ??= cueBall.GetComponent<CueController>();
        var gm = Gm;
        SetUpCueBall(cueBall);
        var rack = CreateObjectBalls(templateBall, gm.roomOwner);
        gm.balls = balls;
        if (gm.roomOwner)
        {
            Log.Info(RackLog);
            if (!gm.offlineMode) TableEvents.RaiseEvent(TableEventCodes.RackPositions, new VectorArrayContent(rack));
            return;
        }
        if (HasRack(gm.initPositions)) ApplyRack(gm.initPositions!);
        else StartCoroutine(WaitForInitPositions());
    }

    /// <summary>A match is watched, not touched, for long stretches: the screen must not dim.</summary>
    private void KeepScreenAwake()
    {
        if (Runtime.Services.Find<IScreen>() is { } screen) screen.SleepTimeout = ScreenSleep.NeverSleep;
    }

    private void SetUpCueBall(GameObject ball)
    {
        ball.Tag = BallTags.WhiteBall;
        Store(0, ball);
        Gm.whiteBall = ball;
        Log.Debug((rigidbodies[0]?.MaxAngularVelocity ?? MaxAngularSpeed).ToString(System.Globalization.CultureInfo.InvariantCulture) + " MAX ANG");
    }

    private Vector3[] CreateObjectBalls(GameObject template, bool racks)
    {
        var r = template.GetComponent<SphereCollider>()?.Radius ?? 0.5f;
        var s = template.Transform.LocalScale.X;
        var apex = template.Transform.Position;
        var slots = racks ? RackRule.Draw(rackRandom) : null;
        var rack = new Vector3[RackRule.ObjectBalls];
        for (var n = 1; n <= RackRule.ObjectBalls; n++)
        {
            var ball = Runtime.Instantiate(template);
            ball.Name = BallTags.ForNumber(n);
            ball.Tag = BallTags.ForNumber(n);
            if (ball.GetComponent<MeshRenderer>() is { } mesh) mesh.Texture = texturesArray.ElementAtOrDefault(n - 1) ?? mesh.Texture;
            Store(n, ball);
            if (slots is not null)
            {
                rack[n - 1] = RackRule.PositionOf(slots[n - 1], apex, r, s);
                BallPlacement.Teleport(ball, rack[n - 1]);
                ball.SetActive(true);
            }
            else ball.SetActive(false);
        }
        return rack;
    }

    private void Store(int index, GameObject ball)
    {
        balls[index] = ball;
        renderers[index] = ball.GetComponent<MeshRenderer>();
        rigidbodies[index] = ball.GetComponent<Rigidbody>();
        enabledScripts[index] = ball.GetComponent<LockZPosition>();
        if (rigidbodies[index] is { } body)
        {
            body.MaxAngularVelocity = MaxAngularSpeed;
            body.ContinuousCollision = true;
        }
    }

    /// <summary>
    /// A rack is there when it holds positions, and only finite ones count. A broken rack is reported
    /// once, not on every frame of the wait.
    /// </summary>
    private bool HasRack(Vector3[]? positions)
    {
        if (positions is not { Length: > 0 }) return false;
        if (BallStates.AllFinite(positions)) return true;
        if (!ReferenceEquals(positions, rejectedRack))
            Log.Error("SpawnBallsScript: the received rack holds a non-finite position; waiting for a valid rack.");
        rejectedRack = positions;
        return false;
    }

    /// <summary>The non-owner's wait for the owner's rack; no time limit.</summary>
    public IEnumerator WaitForInitPositions()
    {
        while (!HasRack(Gm.initPositions)) yield return null;
        ApplyRack(Gm.initPositions!);
    }

    private void ApplyRack(Vector3[] positions)
    {
        var table = Gm.balls ?? balls;
        var count = Math.Min(positions.Length, Math.Min(RackRule.ObjectBalls, table.Length - 1));
        if (positions.Length > RackRule.ObjectBalls)
            Log.Warning($"SpawnBallsScript: the rack holds {positions.Length} positions; only the first {RackRule.ObjectBalls} are used.");
        for (var n = 1; n <= count; n++)
        {
            BallPlacement.Teleport(table[n], positions[n - 1]);
            table[n].SetActive(true);
        }
    }

    // ---- the shot cycle ----

    protected override void FixedUpdate()
    {
        var cue = cueControllerScript;
        if (cue is null) return;
        if (cadence.Step(cue.ballsInMovement, cue.canRun, cue.isServer)) sendData();
    }

    /// <summary>Sends the ball states of the table as a snapshot; on one device the array is built and kept.</summary>
    public void sendData()
    {
        var states = BuildBallStates();
        if (!Gm.offlineMode) TableEvents.RaiseEvent(TableEventCodes.ShotSnapshot, new VectorArrayContent(states));
    }

    /// <summary>Position, velocity and spin of all sixteen balls, potted ones included.</summary>
    public Vector3[] BuildBallStates()
    {
        var states = new Vector3[BallStates.Length];
        for (var i = 0; i < BallStates.BallCount && i < balls.Length; i++)
        {
            if (balls[i] is not { } ball) continue;
            states[3 * i] = ball.Transform.Position;
            states[3 * i + 1] = rigidbodies[i]?.Velocity ?? Vector3.Zero;
            states[3 * i + 2] = rigidbodies[i]?.AngularVelocity ?? Vector3.Zero;
        }
        return states;
    }

    protected override void Update()
    {
        updateCount = (updateCount + 1) % EndOfShotFrames;
        var cue = cueControllerScript;
        if (cue is null) return;
        if (!cue.isServer && cue.opponentShotStart) CheckWatcherRest(cue);
        if (updateCount == 0) CheckShooterRest(cue);
    }

    private void CheckWatcherRest(CueController cue)
    {
        if (!AllActiveBallsRest() || updatesCount < WatcherRestFrames)
        {
            updatesCount += 1;
            return;
        }
        Log.Debug("Raise event 10");
        cue.opponentShotStart = false;
        if (!Gm.offlineMode)
        {
            TableEvents.RaiseEvent(TableEventCodes.BallsStopped, null);
            cue.isServer = false;
        }
        updatesCount = 1;
    }

    private void CheckShooterRest(CueController cue)
    {
        var gm = Gm;
        if (!cue.dataSent || !(cue.opponentBallsStoped || gm.offlineMode)) return;
        if (!AllActiveBallsRest() || AnyBallDropping()) return;

        cue.ballsInMovement = false;
        cue.canRun = false;
        cue.DisarmFirstContact();
        cadence.EndOfShot();
        cue.dataSent = false;
        MoveStickToCueBall(cue);
        Log.Debug(StopLog);
        cue.shotMyTurnDone = false;
        var states = BuildBallStates();
        if (!gm.offlineMode) TableEvents.RaiseEvent(TableEventCodes.ShotFinalState, new VectorArrayContent(states));
        if (gm.offlineMode)
        {
            cue.SetTurnOffline(true);
            // One device has no hand-over a second later, and a scratched cue ball would play on
            // with the pocket's dead surface for the rest of the match.
            enabledScripts[0]?.ResetPhysicsMaterial();
            return;
        }
        StartCoroutine(showLines());
    }

    /// <summary>One second after the shooter's balls rest: the turn is handed over or kept.</summary>
    public IEnumerator showLines()
    {
        yield return new Engine.Timing.WaitForSeconds(HandOverDelay);
        var cue = cueControllerScript;
        if (cue is null || cue.dataSent) yield break;
        var gm = Gm;
        if (!gm.iWon && !gm.iLost)
        {
            if (gm.wasFault)
            {
                Log.Debug("Raise 13");
                HandleFault();
            }
            else
            {
                Log.Debug("Raise 12");
                TableEvents.RaiseEvent(TableEventCodes.TurnKept, new VectorContent(StickPosition(cue)));
            }
        }
        enabledScripts[0]?.ResetPhysicsMaterial();
    }

    /// <summary>The turn passes after a foul: its text first, when it has one.</summary>
    public void HandleFault()
    {
        var gm = Gm;
        var cue = cueControllerScript;
        if (gm.faultMessage.Length > 0)
        {
            gm.gameControllerScript?.showMessage(gm.faultMessage);
            TableEvents.RaiseEvent(TableEventCodes.FaultMessage, new TextContent(gm.faultMessage));
        }
        TableEvents.RaiseEvent(TableEventCodes.TurnHandedOver, new VectorContent(cue is null ? Vector3.Zero : StickPosition(cue)));
        gm.faultMessage = "";
    }

    private static Vector3 StickPosition(CueController cue) => cue.cueStick?.Transform.Position ?? Vector3.Zero;

    private void MoveStickToCueBall(CueController cue)
    {
        if (cue.cueStick is not { } stick || balls[0] is not { } white) return;
        var p = stick.Transform.Position;
        var b = white.Transform.Position;
        stick.Transform.Position = new Vector3(b.X, b.Y, p.Z);
    }

    /// <summary>Every ball still in play is at rest; potted balls are not asked.</summary>
    public bool AllActiveBallsRest()
    {
        for (var i = 0; i < balls.Length; i++)
        {
            if (enabledScripts[i] is not { ballActive: true } referee || rigidbodies[i] is not { } body) continue;
            if (!referee.IsResting(body)) return false;
        }
        return true;
    }

    private bool AnyBallDropping() => enabledScripts.Any(r => r is { waitingToDisable: true });
}
