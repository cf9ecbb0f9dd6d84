using System.Collections;
using System.Globalization;
using System.Numerics;
using EightBall.Engine;
using EightBall.Engine.Logging;
using EightBall.Engine.Physics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.Storage;
using EightBall.Engine.Timing;
using EightBall.Engine.Tweening;
using EightBall.Game.Core;

namespace EightBall.Game.Table;

/// <summary>
/// The controller of the pool table, on the cue ball: whose turn it is, the shot, the replay of the
/// opponent's shot, the end-of-shot rules and the table events. This file holds the data, the table
/// start and the turn starts.
/// </summary>
public sealed partial class CueController : Component, ITableEventReceiver, IApplicationPauseHandler
{
    public const float StartAimDegrees = 180f;
    public const float ShowControllersDelay = 0.25f;
    public const float CalledPocketPoll = 0.2f;
    public const float PrizeTextDelay = 5f;
    public const int MaxSteps = 50;

    // ---- scene handles and state, in the order the table knows them ----
    public GameObject? cueStick;
    public GameObject? cueUISlider;
    public GameObject? posDetector;
    public Rigidbody? myRigidbody;
    /// <summary>
    /// True while this device is the shooter, not only for the room's owner: SetMyTurn and
    /// SetTurnOffline set it, SetOpponentTurn clears it.
    /// </summary>
    public bool isServer;
    public LineRenderer? lineRenderer;
    public LineRenderer? lineRenderer2;
    public LineRenderer? lineRenderer3;
    public GameObject? ShotPowerInd;
    public ShotPowerScript? ShotPowerIndicator;
    public GameObject? targetLine;
    public GameObject? circle;
    public RaycastHit hitInfo;
    public int layerMask = ~0;
    public Vector3 endPosition;
    public float radius;
    public int steps;
    public bool shouldShot;
    public bool firstShotDone = true;
    public int fixedCounter;
    public bool dataSent;
    public bool canCount;
    public bool ballsInMovement;
    public bool canRun;
    public List<Vector3[]> multiplayerDataArray = [];
    public bool startMovement;
    public int counterFixPositionMulti;
    public Vector3 multiFirstShotPower;
    public Vector3 circleShotPos;
    public Vector3 initShotPos;
    public Vector3 shotDirection;
    public bool ballCollideFirst;
    public Vector3 trickShotAdd;
    public bool spinShowed;
    public bool opponentShotStart;
    public bool opponentBallsStoped;
    public bool shotMyTurnDone;
    public GameObject? gameControllerObject;
    public GameControllerScript? gameControllerScript;
    public bool movingWhiteBall;
    public GameObject? whiteBallLimits;
    public GameObject? ballHand;
    public GameObject? youWonMessage;
    public PotedBallsGUIController? potedBallsGUI;
    public TableText? offlineWinnerText;
    public GameObject? offlineDialog;
    public GameObject[] callPocketsButtons = [];
    public GameObject[] calledPockets = [];
    /// <summary>
    /// Gate read by ShowAllControllers when its delay runs out. SetMyTurn closes it while a pocket
    /// must be called, so a show scheduled earlier cannot bring the stick up during the call.
    /// </summary>
    public bool canShowControllers = true;
    public TableText? prizeText;
    public GameObject? invitiationDialog;
    public GameObject? wrongBall;
    public Sprite[] cueTextures = [];
    public GameObject? chatButton;
    public Quaternion targetRot = Quaternion.Identity;
    public bool tapToAim;
    public float sensitivity = 1f;

    private static GameManager Gm => GameManager.Instance;

    /// <summary>Counts turn starts, so a task of an earlier turn can tell that its turn is over.</summary>
    private int turnSerial;

    /// <summary>The turn now open; a press or an armed shot of an earlier one does not count in it.</summary>
    public int TurnSerial => turnSerial;

    /// <summary>The opponent's shot is out and its turn not settled yet: this device replays it and its clock waits.</summary>
    public bool WatchingShot { get; private set; }

    /// <summary>
    /// Registration follows the enabled state, so a disabled controller gets no table events.
    /// </summary>
    protected override void OnEnable() => TableEvents.Register(this);

    protected override void OnDisable() => TableEvents.Unregister(this);

    /// <summary>Stops receiving table events before the scene is left.</summary>
    public void RemoveOnEventCall() => TableEvents.Unregister(this);

    protected override void Start()
    {
        var gm = Gm;
        if (gm.offlineMode)
        {
            chatButton?.SetActive(false);
            ChangeCueImage(0);
        }
        Log.Debug("Minus Coins (server-side on record)");
        // IsDecided reads these two flags, so a result left from the previous match would keep the
        // turn starts from showing the controls.
        gm.iWon = false;
        gm.iLost = false;
        RegisterWithGame(gm);
        ApplyTableRules(gm);

        // The collider's radius is in local units and the ball is scaled: a radius of 0.5 at scale
        // 0.4 gives 0.2. Without a sphere collider it is 0.
        radius = (GetComponent<SphereCollider>()?.Radius ?? 0f) * Transform.LocalScale.X;
        myRigidbody = GetComponent<Rigidbody>();
        MoveStickToCueBall();
        targetRot = AimRotation(StartAimDegrees);
        if (cueStick is not null) cueStick.Transform.Rotation = targetRot;

        // Online the room's owner breaks; on one device somebody at this device shoots, whoever's
        // turn it is. The breaker starts with the cue ball in hand.
        isServer = gm.roomOwner || gm.offlineMode;
        if (isServer)
        {
            ballHand?.SetActive(true);
            gm.hasCueInHand = true;
            opponentBallsStoped = true;
            TableSounds.Play(SFXId.YourTurn);
        }
        TableSounds.Play(SFXId.MatchFound);
        canCount = false;
        SetSensitivity();
        CheckTapToAim();
        offlineDialog?.SetActive(false);
        Invoke(SetPrizeText, PrizeTextDelay);
        // Added only when the scene has none, so that input is not handled twice.
        if (GetComponent<PoolInputHandler>() is null) AddComponent<PoolInputHandler>();
    }

    private void RegisterWithGame(GameManager gm)
    {
        gm.ballHand = ballHand;
        gm.cueController = this;
        // A missing object or component leaves the reference that was already set, instead of
        // replacing it with null.
        ShotPowerIndicator = ShotPowerInd?.GetComponent<ShotPowerScript>() ?? ShotPowerIndicator;
        gameControllerScript = gameControllerObject?.GetComponent<GameControllerScript>() ?? gameControllerScript;
        gm.gameControllerScript = gameControllerScript;
        // A reference can outlive its object, so IsAlive is tested as well as null before the
        // scene is searched.
        if (potedBallsGUI is null || !potedBallsGUI.IsAlive)
            potedBallsGUI = Runtime.FindObjectOfType<PotedBallsGUIController>();
    }

    private void ApplyTableRules(GameManager gm)
    {
        ShotRules.ApplyTableRules(gm);
        // Only the second and third lines are switched off; lineRenderer keeps its state.
        if (gm.showTargetLines) return;
        if (lineRenderer2 is not null) lineRenderer2.Enabled = false;
        if (lineRenderer3 is not null) lineRenderer3.Enabled = false;
    }

    /// <summary>A rotation of the aim about the table's normal.</summary>
    public static Quaternion AimRotation(float degrees) => Rotations.FromEuler(0f, 0f, degrees);

    /// <summary>This device's turn as shooter; a task the caller starts.</summary>
    public IEnumerator SetMyTurn(bool showTurnMessage)
    {
        var gm = Gm;
        turnSerial++;
        WatchingShot = false;
        DisarmFirstContact();
        Log.Debug("My turn");
        shotMyTurnDone = false;
        canCount = false;
        fixedCounter = 0;
        TableSounds.Play(SFXId.YourTurn);
        ChangeCueImage(gm.cueIndex);
        HidePocketButtons();
        Hud?.resetTimers(1, showTurnMessage);
        ResetSpin();
        ClearShotFacts(gm);
        // iWon and iLost are left alone: a turn start never reopens a decided match.

        isServer = true;
        opponentShotStart = false;
        counterFixPositionMulti = 0;
        canShowControllers = true;

        // The watcher's glide toward the opponent's last aim must not carry on into this turn.
        if (cueStick is not null) Tweens.Cancel(cueStick);
        targetRot = AimRotation(StartAimDegrees);
        if (cueStick is not null) cueStick.Transform.Rotation = targetRot;

        HideCalledPockets();
        ClearCalledPocket(gm);
        if (ShotRules.RequiresCalledPocket(gm) && !IsDecided(gm))
        {
            gm.calledPocket = false;
            canShowControllers = false;
            // A turn that came without a shot (the opponent's time-out) still shows the watcher's cue: it goes until the call.
            HideAllControllers();
            CallPocket();
        }
        // The wait for the call belongs to this turn: a time-out or the end of the match ends it.
        var turn = turnSerial;
        while (!gm.calledPocket && turn == turnSerial && !IsDecided(gm))
        {
            Log.Debug("CALLED: False");
            yield return new WaitForSeconds(CalledPocketPoll);
        }
        if (turn != turnSerial) yield break;

        canShowControllers = true;
        if (IsDecided(gm)) yield break;
        Invoke(ShowAllControllers, ShowControllersDelay);
        ShotPowerIndicator?.Play(ShotPowerScript.ShownState);
    }

    /// <summary>The opponent's turn on this device: this device watches.</summary>
    public void SetOpponentTurn()
    {
        var gm = Gm;
        turnSerial++;
        WatchingShot = false;
        DisarmFirstContact();
        shotMyTurnDone = false;
        canCount = false;
        fixedCounter = 0;
        ChangeCueImage(Math.Min(gm.opponentCueIndex, cueTextures.Length - 1));
        HidePocketButtons();
        canShowControllers = true;
        HideCalledPockets();
        gm.calledPocketID = 0;

        gm.noTypesPotedSolid = false;
        gm.noTypesPotedStriped = false;
        gm.validPot = false;
        gm.eightBallPotedThisShot = false;
        ResetSpin();
        ballsInMovement = false;

        if (!IsDecided(gm))
        {
            cueStick?.SetActive(true);
            Invoke(ShowAllControllers, ShowControllersDelay);
        }
        isServer = false;
        multiplayerDataArray.Clear();
        startMovement = false;
        opponentShotStart = false;
        counterFixPositionMulti = 0;
        ShotPowerIndicator?.Play(ShotPowerScript.HiddenState);
        Hud?.resetTimers(2, true);
    }

    /// <summary>One-device play: the rules decide the shot just played, then the next turn starts.</summary>
    public void SetTurnOffline(bool showTurnMessage)
    {
        var gm = Gm;
        turnSerial++;
        DisarmFirstContact();
        CheckShot();
        TableSounds.Play(SFXId.YourTurn);
        HidePocketButtons();
        var decided = IsDecided(gm);
        if (gm.wasFault)
        {
            if (gm.faultMessage.Length > 0) Hud?.showMessage(gm.faultMessage);
            Log.Debug("Fault: " + gm.faultMessage);
            SwapOfflinePlayers(gm);
            if (!decided) Hud?.resetTimers(gm.offlinePlayerTurn, showTurnMessage);
            if (!decided && TableTexts.GivesBallInHand(gm.faultMessage)) GiveBallInHand(gm);
        }
        else if (!decided)
        {
            Hud?.resetTimers(gm.offlinePlayerTurn, false);
            Log.Debug("Turn: " + gm.offlinePlayerTurn.ToString(CultureInfo.InvariantCulture));
        }

        ResetSpin();
        ClearShotFacts(gm);
        gm.faultMessage = "";
        isServer = true;
        canShowControllers = true;
        HideCalledPockets();
        ClearCalledPocket(gm);
        if (decided) return;
        Invoke(ShowAllControllers, ShowControllersDelay);
        ShotPowerIndicator?.Play(ShotPowerScript.ShownState);
    }

    /// <summary>What the referee recorded during the last shot; a new turn starts from none.</summary>
    private void ClearShotFacts(GameManager gm)
    {
        gm.noTypesPotedSolid = false;
        gm.noTypesPotedStriped = false;
        ballsInMovement = false;
        gm.firstBallTouched = false;
        gm.ballTouchedBand = 0;
        gm.wasFault = false;
        gm.validPot = false;
        gm.eightBallPotedThisShot = false;
    }

    /// <summary>
    /// ownSolids always describes the player at the table, while offlinePlayer1OwnSolid keeps
    /// player 1's side. If player 1 has the solids, ownSolids turns false when player 2 comes up
    /// and true again on the way back.
    /// </summary>
    private static void SwapOfflinePlayers(GameManager gm)
    {
        if (gm.offlinePlayerTurn == 1)
        {
            gm.offlinePlayerTurn = 2;
            gm.ownSolids = !gm.offlinePlayer1OwnSolid;
        }
        else
        {
            gm.offlinePlayerTurn = 1;
            gm.ownSolids = gm.offlinePlayer1OwnSolid;
        }
    }

    private void GiveBallInHand(GameManager gm)
    {
        // Moved before it is shown, so the hand does not appear at its old place first.
        MoveToCueBall(ballHand);
        ballHand?.SetActive(true);
        gm.hasCueInHand = true;
    }

    /// <summary>No call is pending and no pocket from an earlier shot stays called.</summary>
    private static void ClearCalledPocket(GameManager gm)
    {
        // True here means that no call is awaited, not that a pocket was chosen; the chosen pocket
        // is in calledPocketID, and 0 stands for none.
        gm.calledPocket = true;
        gm.calledPocketID = 0;
    }

    private static bool IsDecided(GameManager gm) => gm.iWon || gm.iLost;

    /// <summary>
    /// The shared display comes first, then this object's own reference. When neither is alive the
    /// result is null and the callers' messages and clock resets are skipped.
    /// </summary>
    private GameControllerScript? Hud =>
        Gm.gameControllerScript is { IsAlive: true } hud ? hud : gameControllerScript is { IsAlive: true } own ? own : null;

    private void ResetSpin() => Runtime.FindObjectOfType<SpinController>()?.resetPositions();

    public void ShowAllControllers()
    {
        // Checked when the delay ends, not when the call was scheduled, so a gate closed in
        // between still holds the controls back.
        if (!canShowControllers) return;
        targetLine?.SetActive(true);
        MoveStickToCueBall();
        cueStick?.SetActive(true);
        // Takes over the stick's present angle as the target, so that aiming goes on from what the
        // player sees and not from an older target.
        if (cueStick is not null) targetRot = cueStick.Transform.Rotation;
    }

    /// <summary>
    /// Also hides the circle, which ShowAllControllers does not bring back.
    /// </summary>
    public void HideAllControllers()
    {
        targetLine?.SetActive(false);
        cueStick?.SetActive(false);
        circle?.SetActive(false);
    }

    public void ChangeCueImage(int index)
    {
        if (cueTextures.Length == 0) return;
        // An index outside the array picks the nearest end: with 5 textures, 8 gives the last one
        // and -1 the first.
        var sprite = cueTextures[Math.Clamp(index, 0, cueTextures.Length - 1)];
        if (cueStick?.GetComponent<SpriteRenderer>() is { } stick) stick.Sprite = sprite;
        if (cueUISlider?.GetComponent<SpriteRenderer>() is { } slider) slider.Sprite = sprite;
    }

    public void SetPrizeText()
    {
        // Both players' stakes make up the pot: a payout of 50 shows 100, while a payout of 0
        // gives 0 and the practice text.
        var pot = 2 * Gm.payoutCoins;
        var text = pot < 2 ? TableTexts.PracticePrize : CoinText.CompactCoinText(pot);
        if (prizeText is not null) prizeText.Text = text;
    }

    /// <summary>The application went to the background or came back: the opponent is told at once.</summary>
    public void OnApplicationPause(bool paused)
    {
        TableEvents.RaiseEvent(paused ? TableEventCodes.GamePaused : TableEventCodes.GameResumed, new IntContent(1));
        // Flushed in the same call, because the game loop may stand still once the application is
        // in the background.
        TableEvents.Flush();
        Log.Debug(paused ? "Application pause" : "Application resume");
    }

    /// <summary>
    /// Freezes the clock until the next resetTimers, which sets the flag back to false.
    /// </summary>
    public void StopTimer() => Gm.stopTimer = true;

    public void SetSensitivity()
    {
        var value = PlayerPrefs.GetFloat(PreferenceKeys.Sensitivity, 0.5f);
        // A stored NaN or infinity falls back to 0.5, since Clamp would let NaN through. Finite
        // values are limited: 3 becomes 1, and 0 becomes 0.01, so aiming never stops responding.
        sensitivity = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 1f) : 0.5f;
    }

    public void CheckTapToAim() => tapToAim = PlayerPrefs.GetInt(PreferenceKeys.TapToAim, 0) != 0;

    // ---- called pockets ----

    public void CallPocket()
    {
        Hud?.showMessage(TableTexts.callPocket);
        foreach (var marker in callPocketsButtons)
        {
            marker.SetActive(true);
            marker.GetComponent<TableAnimator>()?.Play("CallPocketShowAnimation");
        }
    }

    public void HidePocketButtons()
    {
        foreach (var marker in callPocketsButtons) marker.SetActive(false);
    }

    public void HideCalledPockets()
    {
        foreach (var indicator in calledPockets) indicator.SetActive(false);
    }

    // ---- placement helpers ----

    /// <summary>The cue ball of this table; a ball array left from an earlier table is not trusted.</summary>
    private Vector3 CueBallPosition =>
        Gm.balls is { Length: > 0 } balls && balls[0] is { IsAlive: true } cueBall ? cueBall.Transform.Position : Transform.Position;

    private void MoveStickToCueBall() => MoveToCueBall(cueStick);

    /// <summary>Moves an object to the cue ball's x and y, keeping its own z.</summary>
    private void MoveToCueBall(GameObject? obj)
    {
        if (obj is null) return;
        var ball = CueBallPosition;
        var p = obj.Transform.Position;
        obj.Transform.Position = new Vector3(ball.X, ball.Y, p.Z);
    }
}
