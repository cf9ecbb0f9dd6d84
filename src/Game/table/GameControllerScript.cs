using System.Collections;
using System.Globalization;
using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;
using EightBall.Engine.UI;
using EightBall.Game.Core;

namespace EightBall.Game.Table;

/// <summary>
/// The table's head-up display: the players' names and avatars, one turn clock per player drawn as
/// a ring that empties around the avatar, and the message bubble every table message goes through.
/// It also keeps the turn time: the running clock emptying loses the turn. Clock 1 is this device's
/// player (player 1 on one device), clock 2 the opponent (player 2).
/// </summary>
public sealed class GameControllerScript : Component
{
    public const string YourTurnText = "It's your turn";
    public const string TurnSuffix = " turn";
    public const string YouPrefix = "You ";
    public const string DisconnectedText = "disconnected from room";
    public const string DelayLog = "Show message with delay";
    public const string ShowBubbleState = "ShowBubble";
    public const string HideBubbleState = "HideBubble";

    /// <summary>Messages are shown at least this far apart.</summary>
    public const float MessageSpacing = 6f;
    /// <summary>
    /// Shorter than MessageSpacing, so a bubble's hide, due after 5 s, comes before a message that
    /// follows it by 6 s. A longer time would let the old hide close the new message.
    /// </summary>
    public const float MessageShowTime = 5f;
    public const float CountdownStep = 2f;
    public const float LowTimeShare = 0.25f;

    public Image? imageClock1;
    public Image? imageClock2;
    public TableAnimator? messageBubble;
    public Text? messageBubbleText;
    public Text? name1Text;
    public Text? name2Text;
    public Image? avatar1;
    public Image? avatar2;
    /// <summary>
    /// Which clock runs: 1 is the first ring, and any other value is treated as the second.
    /// </summary>
    public int currentImage = 1;
    public float playerTime;
    public CueController? cueControllerScript;
    public ShotPowerScript? shotPowerScript;
    public float messageTime;
    public bool timeSoundsStarted;
    public Color fullTimeColor = new(0f, 1f, 0f, 1f);
    public Color lowTimeColor = new(1f, 0f, 0f, 1f);
    public float waitingOpponentTime;

    private readonly List<string> requested = [];
    /// <summary>
    /// messageTime starts at 0, so without this flag a first message 2 s after the start would be
    /// held back for 4 s.
    /// </summary>
    private bool anyShown;

    /// <summary>The latest text the bubble was asked for: it shows now, or when the spacing allows.</summary>
    public string? BubbleText { get; private set; }

    /// <summary>Every text the bubble was asked to show, in order.</summary>
    public IReadOnlyList<string> Messages => requested;

    public bool BubbleShown { get; private set; }

    private static GameManager Gm => GameManager.Instance;

    protected override void Start()
    {
        var gm = Gm;
        playerTime = gm.playerTime;
        shotPowerScript ??= Runtime.FindObjectOfType<ShotPowerScript>();
        // A reference already set is kept; the registered controller is used only while it is
        // alive, and otherwise the scene is searched.
        cueControllerScript ??= gm.cueController is { IsAlive: true } cue ? cue : Runtime.FindObjectOfType<CueController>();
        imageClock1 ??= Runtime.Find("AvatarClock1")?.GetComponent<Image>();
        imageClock2 ??= Runtime.Find("AvatarClock2")?.GetComponent<Image>();
        messageBubble ??= Runtime.Find("MessageBubble")?.GetComponent<TableAnimator>();
        messageBubbleText ??= Runtime.Find("BubbleText")?.GetComponent<Text>();
        avatar1 ??= Runtime.Find("Avatar1")?.GetComponent<Image>();
        avatar2 ??= Runtime.Find("Avatar2")?.GetComponent<Image>();
        ShowPlayers(gm);
        showMessage(gm.roomOwner ? StaticStrings.youAreBreaking : gm.nameOpponent + " " + StaticStrings.opponentIsBreaking);
        // The room's owner breaks, so on the other device the opponent's clock runs first.
        if (!gm.roomOwner) currentImage = 2;
    }

    private void ShowPlayers(GameManager gm)
    {
        if (gm.offlineMode)
        {
            SetName(name1Text, StaticStrings.offlineModePlayer1Name);
            SetName(name2Text, StaticStrings.offlineModePlayer2Name);
            SetAvatar(avatar1, gm.avatarMy);
            SetAvatar(avatar2, gm.avatarMy);
            return;
        }
        SetName(name1Text, gm.nameMy ?? "");
        SetName(name2Text, gm.nameOpponent ?? "");
        SetAvatar(avatar1, gm.avatarMy);
        SetAvatar(avatar2, gm.avatarOpponent);
    }

    private static void SetName(Text? label, string name)
    {
        if (label is not null) label.Content = name;
    }

    private static void SetAvatar(Image? image, Sprite? avatar)
    {
        // A player without an avatar keeps the picture the scene already has.
        if (image is not null && avatar is not null) image.Sprite = avatar;
    }

    /// <summary>Starts a turn's clock: both rings full, clock <paramref name="currentTimer"/> running.</summary>
    public void resetTimers(int currentTimer, bool showMessageBool)
    {
        var gm = Gm;
        timeSoundsStarted = false;
        SetFill(imageClock1, 1f);
        SetFill(imageClock2, 1f);
        currentImage = currentTimer;
        // On one device either player's turn is announced by name. Online only clock 1 is
        // announced, so SetOpponentTurn can pass true and still show nothing.
        if (gm.offlineMode && showMessageBool)
            showMessage((currentTimer == 2 ? StaticStrings.offlineModePlayer2Name : StaticStrings.offlineModePlayer1Name) + TurnSuffix);
        else if (!gm.offlineMode && currentTimer == 1 && showMessageBool)
            showMessage(YourTurnText);
        // Lets Update run the clock again after a time-out or StopTimer.
        gm.stopTimer = false;
    }

    private void SetFill(Image? clock, float fill)
    {
        if (clock is null) return;
        clock.FillAmount = fill;
        // The colour follows the fill: full is green, empty is red, and half is an even mix of the
        // two.
        clock.Color = Color.Lerp(lowTimeColor, fullTimeColor, fill);
    }

    // ---- the bubble ----

    public void showMessage(string message)
    {
        requested.Add(message);
        BubbleText = message;
        // Measured from the last message displayed, not the last one requested. With one shown at
        // 10 s, a request at 12 s has since = 2 and waits 4 s, so it appears at 16 s.
        var since = (float)Time.TimeSinceStart - messageTime;
        if (anyShown && since <= MessageSpacing)
        {
            Log.Debug(DelayLog);
            StartCoroutine(showMessageWithDelay(message, MessageSpacing - since));
            return;
        }
        Display(message);
    }

    public const string StaleWaitingLog = "Waiting text dropped: the opponent is back.";

    public IEnumerator showMessageWithDelay(string message, float delayTime)
    {
        yield return new WaitForSeconds(delayTime);
        // A wait that ended before its text came due is not announced any more.
        if (IsWaitingText(message) && Gm.opponentActive)
        {
            Log.Debug(StaleWaitingLog);
            yield break;
        }
        Display(message);
    }

    private static bool IsWaitingText(string message) => message.Contains(StaticStrings.waitingForOpponent, StringComparison.Ordinal);

    // The one waiting countdown running, if any: a new wait starts it over rather than running a second one.
    private Coroutine? waitingCountdown;

    private void Display(string message)
    {
        anyShown = true;
        if (messageBubbleText is not null) messageBubbleText.Content = message;
        messageBubble?.Play(ShowBubbleState);
        messageBubble?.GameObject.SetActive(true);
        BubbleShown = true;
        Log.Info("Bubble: " + message);
        if (IsWaitingText(message))
        {
            waitingOpponentTime = StaticStrings.photonDisconnectTimeout;
            StopCoroutine(waitingCountdown);
            waitingCountdown = StartCoroutine(updateMessageBubbleText());
        }
        else Invoke(hideBubble, MessageShowTime);
        messageTime = (float)Time.TimeSinceStart;
    }

    public void hideBubble()
    {
        StopCoroutine(waitingCountdown);
        waitingCountdown = null;
        messageBubble?.Play(HideBubbleState);
        messageBubble?.GameObject.SetActive(false);
        BubbleShown = false;
    }

    /// <summary>The waiting countdown: one down every 2 s while the opponent stays away.</summary>
    public IEnumerator updateMessageBubbleText()
    {
        var gm = Gm;
        // Waits before it tests, so at least one step is counted. The number counts steps, not
        // seconds: a start of 10 takes 20 s to reach 0. The opponent's return or a final
        // disconnect ends it sooner.
        do
        {
            yield return new WaitForSeconds(CountdownStep);
            waitingOpponentTime -= 1f;
            var current = messageBubbleText?.Content ?? "";
            // A text that reports the disconnection is not overwritten by the countdown.
            if (!gm.opponentDisconnected && !current.Contains(DisconnectedText, StringComparison.Ordinal) && messageBubbleText is not null)
                messageBubbleText.Content = StaticStrings.waitingForOpponent + " " + waitingOpponentTime.ToString(CultureInfo.InvariantCulture);
        }
        while (waitingOpponentTime > 0f && !gm.opponentActive && !gm.opponentDisconnected);
    }

    // ---- the clock ----

    protected override void Update()
    {
        // A decided match has no turn to time: whatever clears the flag afterwards, the clock stays stopped.
        var gm = Gm;
        if (!gm.stopTimer && !gm.iWon && !gm.iLost) updateClock();
    }

    /// <summary>The turn length of a clock: the table's turn time, on one device plus the cue's time rating.</summary>
    public static float TurnLength(GameManager gm, int clock)
    {
        // On one device each player's cue adds its own time: a table time of 30 with a cue rating
        // of 5 gives 35. Online the ratings are left out.
        var t = gm.playerTime;
        if (gm.offlineMode) t += clock == 1 ? gm.cueTime : gm.opponentCueTime;
        return t;
    }

    /// <summary>The running clock's fill, 0-1.</summary>
    public float RunningFill => (currentImage == 1 ? imageClock1 : imageClock2)?.FillAmount ?? 0f;

    public void updateClock()
    {
        var gm = Gm;
        var clock = currentImage == 1 ? imageClock1 : imageClock2;
        if (clock is null) return;
        var length = TurnLength(gm, currentImage);
        // Each frame takes its share of the turn: 0.5 s of a 30 s turn removes about 0.017. A
        // length of 0 or less empties the clock at once instead of dividing by it.
        var fill = length > 0f ? clock.FillAmount - Time.DeltaTime / length : 0f;
        SetFill(clock, MathF.Max(0f, fill));
        fill = clock.FillAmount;

        // Plays once per turn, below a quarter: a 30 s turn warns with 7.5 s left. Online the
        // opponent's clock stays silent.
        if (!timeSoundsStarted && fill < LowTimeShare && (currentImage == 1 || gm.offlineMode))
        {
            TableSounds.Play(SFXId.Clock, 1f);
            timeSoundsStarted = true;
        }
        if (fill > 0f) return;
        if (currentImage == 1) OwnTimeOut(gm);
        else OpponentTimeOut(gm);
    }

    private void OwnTimeOut(GameManager gm)
    {
        // Stopped first, so an empty clock does not time out again on the next frame; the turn
        // start that follows sets it running.
        gm.stopTimer = true;
        var cue = Cue;
        // Must come before the new turn starts: SetTurnOffline may give the next player the ball
        // in hand, and clearing input afterwards would take it away.
        EndTurnInput(cue);
        if (gm.offlineMode)
        {
            // Set before SetTurnOffline, whose fault branch swaps the players.
            gm.wasFault = true;
            cue?.SetTurnOffline(true);
        }
        else
        {
            // The other device gets the stick's position with the handover, or the zero vector if
            // there is no stick.
            var stick = cue?.cueStick?.Transform.Position ?? System.Numerics.Vector3.Zero;
            TableEvents.RaiseEvent(TableEventCodes.TurnHandedOver, new VectorContent(stick));
        }
        showMessage(YouPrefix + StaticStrings.runOutOfTime);
        if (!gm.offlineMode) cue?.SetOpponentTurn();
    }

    private void OpponentTimeOut(GameManager gm)
    {
        gm.stopTimer = true;
        var cue = Cue;
        // The opponent's shot is already out: its replay and its turn's end decide, not this clock.
        if (!gm.offlineMode && cue is { WatchingShot: true }) return;
        EndTurnInput(cue);
        showMessage(gm.offlineMode ? YouPrefix + StaticStrings.runOutOfTime : gm.nameOpponent + " " + StaticStrings.runOutOfTime);
        if (gm.offlineMode)
        {
            gm.wasFault = true;
            cue?.SetTurnOffline(true);
            return;
        }
        cue?.SetOpponentTurn();
    }

    /// <summary>
    /// What a turn that ran out leaves behind goes with it: an armed shot, the cue ball held in hand,
    /// the power bar's press, the spin panel and the ball-in-hand markers. The next turn gets only
    /// what the rules give it.
    /// </summary>
    private void EndTurnInput(CueController? cue)
    {
        Gm.hasCueInHand = false;
        if (shotPowerScript is { } bar)
        {
            bar.resetCue();
            bar.deactivate();
            bar.resetCue();
        }
        // The panel is searched for and closed only if the controller says it is open.
        if (cue?.spinShowed == true) Runtime.FindObjectOfType<SpinController>()?.hideController();
        cue?.EndTurnInput();
        Gm.ballHand?.SetActive(false);
    }

    /// <summary>
    /// Prefers its own reference, then the registered controller. Null when neither is alive, and
    /// the callers then skip the turn change.
    /// </summary>
    private CueController? Cue =>
        cueControllerScript is { IsAlive: true } own ? own : Gm.cueController is { IsAlive: true } cue ? cue : null;
}
