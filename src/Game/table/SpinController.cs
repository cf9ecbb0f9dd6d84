using System.Numerics;
using EightBall.Engine.Scenes;
using EightBall.Engine.Tweening;
using EightBall.Engine.UI;
using EightBall.Game.Core;

namespace EightBall.Game.Table;

/// <summary>
/// The spin control: the HUD's cue-ball button opens a panel with a big ball on which the shooter
/// drags a red dot; the dot's offset from the centre becomes the offset of the point the cue strikes
/// (<see cref="CueController.trickShotAdd"/>), and a small indicator on the HUD ball shows it. The
/// watcher sees the shooter's choice through <see cref="changePositionOpponent"/>.
/// </summary>
public sealed class SpinController : Component
{
    public RectTransform? bigBallRedDot;
    public RectTransform? hudBallIndicator;
    public RectTransform? bigBallPanel;
    public RectTransform? blackRect;
    public float maxRadius = 150f;
    public float hudMaxRadius = 40f;
    public float animationDuration = 0.35f;
    public float physicsScale = 5000f;
    public Vector2 localPosInit;
    public Vector3 initialPosStartIndicator;
    public CueController? cueControllerScript;
    public CanvasGroup? blackRectCG;
    public bool isInitialized;

    /// <summary>The frame in which the panel last opened; the aim input leaves the pointer alone in it.</summary>
    public int openedFrame { get; set; } = -1;

    /// <summary>The indicator's local position last received from the opponent.</summary>
    public Vector3 OpponentIndicator { get; private set; }

    protected override void Start() => Initialize();

    /// <summary>Set up once: the table controller, the rest positions, the backdrop's fading group; panel closed.</summary>
    public void Initialize()
    {
        if (isInitialized) return;
        isInitialized = true;
        cueControllerScript ??= FindCueController();
        if (bigBallRedDot is not null) localPosInit = bigBallRedDot.AnchoredPosition;
        if (hudBallIndicator is not null) initialPosStartIndicator = new Vector3(hudBallIndicator.AnchoredPosition, 0f);
        if (blackRect is not null)
        {
            blackRectCG = blackRect.GetComponent<CanvasGroup>() ?? blackRect.GameObject.AddComponent<CanvasGroup>();
            blackRectCG.BlocksRaycasts = true;
            blackRectCG.Alpha = 0f;
            blackRect.GameObject.SetActive(false);
        }
        if (bigBallPanel is not null) bigBallPanel.Transform.LocalScale = Vector3.Zero;
    }

    /// <summary>Opens the panel: only for the shooter who has not fired in this turn.</summary>
    public void showController()
    {
        Initialize();
        var cue = cueControllerScript ??= FindCueController();
        if (cue is null || !cue.isServer || cue.shotMyTurnDone) return;
        openedFrame = Runtime.Time.FrameCount;
        cue.spinShowed = true;
        blackRect?.GameObject.SetActive(true);
        bigBallPanel?.GameObject.SetActive(true);
        CancelTweens();
        if (bigBallPanel is not null)
            Tweens.Scale(bigBallPanel.GameObject, Vector3.One, animationDuration).SetEase(Ease.OutBack);
        if (blackRectCG is not null)
            Tweens.Alpha(blackRectCG, 1f, animationDuration).From(0f);
    }

    /// <summary>Closes the panel; the chosen spin stays.</summary>
    public void hideController()
    {
        var cue = cueControllerScript ??= FindCueController();
        if (cue is null || !cue.spinShowed) return;
        cue.spinShowed = false;
        CancelTweens();
        if (bigBallPanel is not null)
            Tweens.Scale(bigBallPanel.GameObject, Vector3.Zero, animationDuration).SetEase(Ease.InBack)
                .OnComplete(() => blackRect?.GameObject.SetActive(false));
        else blackRect?.GameObject.SetActive(false);
        if (blackRectCG is not null) Tweens.Alpha(blackRectCG, 0f, animationDuration);
    }

    /// <summary>The shooter's pointer on the canvas, taken into the big ball's own space.</summary>
    public void UpdateSpinFromInput(Vector2 screenPoint)
    {
        Initialize();
        if (cueControllerScript is not { isServer: true } || bigBallPanel is null) return;
        var scale = bigBallPanel.CanvasScale;
        if (MathF.Abs(scale.X) < 1e-4f || MathF.Abs(scale.Y) < 1e-4f) return;
        ApplySpin(bigBallPanel.CanvasToLocal(screenPoint));
    }

    /// <summary>Places the dot (kept within <see cref="maxRadius"/>), the HUD indicator and the cue's contact offset.</summary>
    public void ApplySpin(Vector2 p)
    {
        Initialize();
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return;
        p = ClampToRadius(p, maxRadius);
        if (bigBallRedDot is not null) bigBallRedDot.AnchoredPosition = p;
        var indicator = new Vector3(
            initialPosStartIndicator.X + p.X * hudMaxRadius / maxRadius,
            initialPosStartIndicator.Y + p.Y * hudMaxRadius / maxRadius,
            initialPosStartIndicator.Z);
        if (hudBallIndicator is not null) hudBallIndicator.AnchoredPosition = new Vector2(indicator.X, indicator.Y);
        if (!GameManager.Instance.offlineMode) TableEvents.RaiseEvent(TableEventCodes.SpinMarker, new VectorContent(indicator));
        if (cueControllerScript is not null) cueControllerScript.trickShotAdd = SpinOffset(p, physicsScale);
    }

    /// <summary>A dot offset pulled back onto the circle of <paramref name="radius"/> when it lies outside.</summary>
    public static Vector2 ClampToRadius(Vector2 p, float radius)
    {
        var length = p.Length();
        return length > radius ? p / length * radius : p;
    }

    /// <summary>
    /// The cue's contact offset for a dot offset, in the shot's own frame as the shot reads it: a dot
    /// to the right moves the contact toward -y (the shot's right for a shot along +x), a dot upward
    /// toward -z (the top of the ball).
    /// </summary>
    public static Vector3 SpinOffset(Vector2 p, float scale) => new(0f, -p.X / scale, -p.Y / scale);

    /// <summary>The watcher's view of the opponent's spin: the indicator where the shooter's is, the dot to match.</summary>
    public void changePositionOpponent(Vector3 position)
    {
        Initialize();
        OpponentIndicator = position;
        if (hudBallIndicator is not null) hudBallIndicator.AnchoredPosition = new Vector2(position.X, position.Y);
        if (bigBallRedDot is not null)
            bigBallRedDot.AnchoredPosition = localPosInit + new Vector2(
                (position.X - initialPosStartIndicator.X) * maxRadius / hudMaxRadius,
                (position.Y - initialPosStartIndicator.Y) * maxRadius / hudMaxRadius);
    }

    /// <summary>No spin: dot and indicator at rest, no contact offset. Every turn start calls it.</summary>
    public void resetPositions()
    {
        Initialize();
        OpponentIndicator = Vector3.Zero;
        if (bigBallRedDot is not null) bigBallRedDot.AnchoredPosition = localPosInit;
        if (hudBallIndicator is not null) hudBallIndicator.AnchoredPosition = new Vector2(initialPosStartIndicator.X, initialPosStartIndicator.Y);
        var cue = cueControllerScript ?? FindCueController();
        if (cue is not null) cue.trickShotAdd = Vector3.Zero;
    }

    private void CancelTweens()
    {
        if (bigBallPanel is not null) Tweens.Cancel(bigBallPanel.GameObject);
        if (blackRect is not null) Tweens.Cancel(blackRect.GameObject);
    }

    private CueController? FindCueController() =>
        Runtime.Find(BallTags.WhiteBall)?.GetComponent<CueController>() ?? Runtime.FindObjectOfType<CueController>();
}
