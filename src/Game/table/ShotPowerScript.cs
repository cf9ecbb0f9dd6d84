using System.Numerics;
using EightBall.Engine.Input;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.Tweening;
using EightBall.Engine.UI;
using EightBall.Engine.UI.Events;
using EightBall.Game.Core;

namespace EightBall.Game.Table;

/// <summary>
/// The power bar: the shooter presses the bar and pulls its knob down; the cue stick on the table
/// draws back with it and the strength glow brightens; on release the pull becomes the shot's
/// strength (0 to 50 steps) and arms the shot through <see cref="CueController.ArmShot(int)"/>.
/// </summary>
/// <remarks>
/// The bar lives on the UI canvas, so the knob and the pointer are measured in canvas units and
/// turned into table units through the table camera's scale where they move the stick. The bar keeps
/// the pointer from its press to its release: a release anywhere ends the pull.
/// </remarks>
public sealed class ShotPowerScript : Component, IPointerDownHandler, IPointerUpHandler
{
    public const string ShownState = "MakeVisible";
    public const string HiddenState = "ShotPowerAnimation";
    public const float DeactivateDelay = 0.5f;
    public const float StickPullPerKnobUnit = 0.5f;
    public const float SlideSeconds = 0.3f;

    public CueController? cueScript;
    public Image? shotColorIndicator;
    public Color initColor;
    public RectTransform? posEnd;
    public bool mouseDown;
    public RectTransform? cue;
    public GameObject? cueMain;
    public GameObject? cueMainMoveTo;
    public Vector3 initialPos;
    public float initYPos;
    public RectTransform? mainObject;
    public TableAnimator? anim;
    public bool deactivateDone;
    public Vector3 initMainCuePos;
    public Vector3 initMainCouPositionDetector;
    public GameManager? gameManager;

    /// <summary>Where the bar sits when shown, and how far it slides out of the picture when hidden.</summary>
    public Vector2 shownPosition;
    public Vector2 hiddenOffset = new(-400f, 0f);

    private string? shownState;

    public bool IsShown => anim?.CurrentState == ShownState;

    protected override void Awake() => anim ??= GetComponent<TableAnimator>() ?? AddComponent<TableAnimator>();

    protected override void Start()
    {
        gameManager = GameManager.Instance;
        cueScript ??= Runtime.Find(BallTags.WhiteBall)?.GetComponent<CueController>() ?? gameManager.cueController;
        cueMain ??= cueScript?.cueStick;
        if (cue is not null) initialPos = new Vector3(cue.AnchoredPosition, 0f);
        setIndicatorColor();
        if (shotColorIndicator is not null) initColor = shotColorIndicator.Color;
        if (mainObject is not null) shownPosition = mainObject.AnchoredPosition;
        Play(gameManager.roomOwner || gameManager.offlineMode ? ShownState : HiddenState);
    }

    public void Play(string state) => anim?.Play(state);

    public void OnPointerDown(PointerEventData eventData)
    {
        // A reset still pending from the previous release must not end this press.
        CancelInvoke(deactivate);
        mouseDown = true;
        pressTurn = cueScript?.TurnSerial ?? -1;
        initYPos = eventData.Position.Y;
        deactivateDone = false;
        initMainCuePos = cueMain?.Transform.Position ?? Vector3.Zero;
        initMainCouPositionDetector = cueMainMoveTo?.Transform.Position ?? initMainCuePos;
        (gameManager ?? GameManager.Instance).ballHand?.SetActive(false);
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    // The cue controller's turn in which the bar was pressed.
    private int pressTurn = -1;

    protected override void Update()
    {
        FollowAnimatorState();
        if (!mouseDown || deactivateDone || !IsShootersTurn()) return;
        if (cue is null || Runtime.FindSystem<InputState>() is not { } input) return;
        var y = initialPos.Y + (input.PointerPosition.Y - initYPos);
        MoveKnob(y);
        PullStick();
        if (!Gm.offlineMode && cueMain is not null)
            TableEvents.RaiseEvent(TableEventCodes.CuePullBack, new VectorContent(cueMain.Transform.Position));
        setIndicatorColor();
    }

    /// <summary>The knob follows the pointer between its rest and its lowest point; past the rest it snaps back.</summary>
    private void MoveKnob(float y)
    {
        var knob = cue!;
        var end = EndY;
        if (y > initialPos.Y) knob.AnchoredPosition = new Vector2(initialPos.X, initialPos.Y);
        else if (y > end && y < initialPos.Y) knob.AnchoredPosition = knob.AnchoredPosition with { Y = y };
        else if (y < end) knob.AnchoredPosition = knob.AnchoredPosition with { Y = end };
    }

    private void PullStick()
    {
        if (cueMain is null || cue is null) return;
        var pull = (initialPos.Y - cue.AnchoredPosition.Y) * TableUnitsPerCanvasUnit() * StickPullPerKnobUnit;
        cueMain.Transform.Position = MoveTowards(initMainCuePos, initMainCouPositionDetector, pull);
    }

    /// <summary>The release: a counted release with a pull arms the shot; any release puts knob, stick and glow back.</summary>
    private void Release()
    {
        // A press held across a time-out belongs to the turn that ended: letting go there shoots nothing.
        var counts = IsShootersTurn() && !Gm.stopTimer && pressTurn == cueScript?.TurnSerial;
        Invoke(deactivate, DeactivateDelay);
        deactivateDone = true;
        if (!counts)
        {
            resetCue();
            return;
        }
        var shotSteps = StepsFor(cue?.AnchoredPosition.Y ?? initialPos.Y, initialPos.Y, EndY);
        if (shotSteps >= 1 && cueScript is not null)
        {
            Play(HiddenState);
            cueScript.ArmShot(shotSteps);
            cueMain?.SetActive(false);
        }
        if (cue is not null) cue.AnchoredPosition = new Vector2(initialPos.X, initialPos.Y);
        if (cueMain is not null) cueMain.Transform.Position = initMainCuePos;
        if (shotColorIndicator is not null) shotColorIndicator.Color = initColor;
    }

    /// <summary>The shot's steps for a knob at <paramref name="knobY"/>: the share of the travel pulled, times 50, truncated.</summary>
    public static int StepsFor(float knobY, float restY, float endY)
    {
        var share = MathF.Abs((knobY - restY) / (endY - restY));
        if (!float.IsFinite(share)) return 0;
        return (int)MathF.Truncate(Math.Min(share, 1f) * CueController.MaxSteps);
    }

    /// <summary>Knob, stick and glow back to rest while the bar is held (a refused release, a turn timed out).</summary>
    public void resetCue()
    {
        if (!mouseDown) return;
        if (cue is not null) cue.AnchoredPosition = cue.AnchoredPosition with { Y = initialPos.Y };
        if (cueMain is not null) cueMain.Transform.Position = initMainCuePos;
        if (shotColorIndicator is not null) shotColorIndicator.Color = initColor;
    }

    /// <summary>The glow's grey: brighter the further the knob is from rest.</summary>
    public void setIndicatorColor()
    {
        if (shotColorIndicator is null || cue is null) return;
        var travel = MathF.Abs(cue.AnchoredPosition.Y - initialPos.Y) * TableUnitsPerCanvasUnit();
        var g = Math.Min(1f, (travel * 45f + 80f) / 255f);
        shotColorIndicator.Color = new Color(g, g, g, shotColorIndicator.Color.A);
    }

    public void deactivate() => mouseDown = false;

    private float EndY => posEnd?.AnchoredPosition.Y ?? initialPos.Y;

    private GameManager Gm => gameManager ?? GameManager.Instance;

    private bool IsShootersTurn() => cueScript is { } c && (c.isServer || Gm.offlineMode);

    /// <summary>Table units per canvas unit: the camera shows 2 x its size over the canvas's height.</summary>
    private float TableUnitsPerCanvasUnit()
    {
        var size = Camera.Main(Runtime)?.OrthographicSize ?? 5f;
        return 2f * size / Canvas.ReferenceHeight;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float distance)
    {
        var d = to - from;
        var length = d.Length();
        if (distance <= 0f || length < 1e-6f) return from;
        return distance >= length ? to : from + d / length * distance;
    }

    /// <summary>The two animator states slide the bar in beside the table and out of the picture.</summary>
    private void FollowAnimatorState()
    {
        var state = anim?.CurrentState;
        if (state == shownState || mainObject is null) return;
        shownState = state;
        var to = state == HiddenState ? shownPosition + hiddenOffset : shownPosition;
        Tweens.Cancel(mainObject.GameObject);
        Tweens.MoveAnchored(mainObject, to, SlideSeconds).SetEase(state == HiddenState ? Ease.InBack : Ease.OutBack);
    }
}
