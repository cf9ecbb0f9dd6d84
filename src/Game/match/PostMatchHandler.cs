/*
 * Shows the result of a finished match and runs the rematch handshake that follows it. On start it
 * fills in names and avatars and wires the buttons, and two seconds later it picks the winner's
 * side from iWon and iLost in the game state. The buttons send room events, OnEvent takes the
 * other player's, and both routes end in BeginRematch, which loads the game scene, or BeginReturn,
 * which goes to the menu. RematchStarted and Leaving are latches, each checked before the opposite
 * ending begins. The WinnerControllerScript on the same object supplies CanPayRematch and calls
 * ShowRematchAnswers once the balance is settled.
 */
using System.Numerics;
using System.Collections;
using EightBall.Engine.Device;
using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;
using EightBall.Engine.Tweening;
using EightBall.Engine.UI;
using EightBall.Game.Core;
using EightBall.Game.Online;
using EightBall.Realtime.Rooms;

namespace EightBall.Game.Match;

/// <summary>
/// The result part of the winner screen: both names, the winner's sign and frame, the rematch
/// handshake through its three events, and the score image handed to the device's share sheet.
/// </summary>
public sealed class PostMatchHandler : Component, IRoomCallbacks
{
    public const string GameSceneName = "GameScene";
    public const string ShareFileName = "sharedImage.png";
    public const string ShareSubject = "This is my score";
    public const string ShareText = "Share your score with friends";
    public const string WaitingText = "Waiting for opponent...";
    public const string AskedText = "Opponent wants a rematch!";
    public const string YouAcceptedText = "You accepted! Starting new game...";
    public const string AcceptedText = "Rematch accepted! Starting new game...";
    public const string YouDeclinedText = "You declined the rematch.";
    public const string DeclinedText = "Opponent declined rematch. Returning to main menu...";
    public const float ReturnDelay = 3f;

    public Text? myName, opponentName, winnerText, OpponentWinnerText, rematchStatusText;
    public Image? myImage, OpponentImage;
    public GameObject? mySelector, myGoldFrame, OpponentSelector, OpponentGoldFrame, rematchPanel;
    public Button? shareButton, rematchButton, acceptRematchButton, declineRematchButton;
    /// <summary>
    /// Set by the first request that passes the checks in Rematch, so further taps send nothing.
    /// </summary>
    public bool sentRematch;
    /// <summary>
    /// Set when the opponent's request arrives; AcceptRematch and DeclineRematch do nothing until
    /// then.
    /// </summary>
    public bool rematchRequestReceived;

    public bool RematchStarted { get; private set; }
    public bool Leaving { get; private set; }

    private readonly WaitForEndOfFrame waitEndOfFrame = WaitForEndOfFrame.Instance;
    /// <summary>
    /// Kept from OnEnable so that OnDisable unregisters from the same client even if the core in
    /// the game state has changed or died since. It is null when there was no live core, and then
    /// no events arrive and Send only logs.
    /// </summary>
    private RoomClient? client;

    private static GameManager Gm => GameManager.Instance;

    protected override void OnEnable()
    {
        client = Gm.playfabManager is PlayFabManager { IsAlive: true } core ? core.Client : null;
        client?.AddCallbackTarget(this);
    }

    protected override void OnDisable() => client?.RemoveCallbackTarget(this);

    protected override void Start() => StartCoroutine(StartScreen());

    private IEnumerator StartScreen()
    {
        var gm = Gm;
        if (myName is not null && opponentName is not null)
        {
            myName.Content = gm.nameMy ?? "";
            opponentName.Content = gm.nameOpponent ?? "";
        }
        else Log.Error("Warning No names have been assigned");
        if ((gm.avatarMy is not null || gm.avatarOpponent is not null) && myImage is not null && OpponentImage is not null)
        {
            // a player without a chosen avatar keeps the screen's own face for one
            myImage.Sprite = gm.avatarMy ?? myImage.Sprite;
            OpponentImage.Sprite = gm.avatarOpponent ?? OpponentImage.Sprite;
        }
        rematchPanel?.SetActive(false);
        if (shareButton is not null) shareButton.OnClick.AddListener(Share);
        else Log.Warning("ShareButton not found in scene!");
        if (rematchButton is not null) rematchButton.OnClick.AddListener(Rematch);
        else Log.Warning("RematchButton not found in scene");
        acceptRematchButton?.OnClick.AddListener(AcceptRematch);
        declineRematchButton?.OnClick.AddListener(DeclineRematch);
        sentRematch = false;
        rematchRequestReceived = false;
        // Names and buttons are ready before this wait; only the outcome display is held back.
        yield return new WaitForSeconds(2f);
        DetermineMatchOutcome();
    }

    public void DetermineMatchOutcome()
    {
        var gm = Gm;
        var audio = AudioManager.Instance;
        // iWon is tested first, so it decides if both flags are set. With neither set, the
        // opponent's side is shown with a warning and no sound.
        if (gm.iWon)
        {
            Pulse(mySelector);
            SlideIn(winnerText);
            audio?.PlaySFX(SFXId.Win, 1f);
        }
        else if (gm.iLost)
        {
            // the opponent's selector stays as it is after a loss
            SlideIn(OpponentWinnerText);
            audio?.PlaySFX(SFXId.Lose, 1f);
        }
        else
        {
            SlideIn(OpponentWinnerText);
            Pulse(OpponentSelector);
            Log.Warning("Something went wrong, player is neither loser nor winner. Defaulting to opponent win animation.");
        }
        // The frame follows iWon alone, so a loss and an undecided match both light the opponent's
        // frame.
        FadeIn(gm.iWon ? myGoldFrame : OpponentGoldFrame, GoldFrameFadeSeconds);
    }

    public const float GoldFrameFadeSeconds = 2f;

    /// <summary>The winner's sign rises into its place and fades in.</summary>
    private static void SlideIn(Text? sign)
    {
        if (sign is null) return;
        sign.GameObject.SetActive(true);
        // Without a runtime the sign stays at its final position and opacity, because the return
        // comes before either is changed.
        if (sign.GameObject.Runtime is null) return;
        var rect = sign.RectTransform;
        var place = rect.AnchoredPosition;
        // The target is read first, then the sign is moved 80 units down: a sign placed at y 100
        // starts at 20 and ends at 100, so the scene's layout decides where it comes to rest.
        rect.AnchoredPosition = place - new Vector2(0f, 80f);
        Tweens.MoveAnchored(rect, place, 0.45f).SetEase(Ease.OutBack);
        var colour = sign.Color;
        // Only the alpha is zeroed; the tween brings it back to the value read above, so a
        // half-transparent sign ends half-transparent.
        sign.Color = colour with { A = 0f };
        Tweens.Alpha(sign, colour.A, 0.3f);
    }

    /// <summary>The winner's selector shows and breathes for as long as the screen is up.</summary>
    private static void Pulse(GameObject? selector)
    {
        if (selector is null) return;
        selector.SetActive(true);
        if (selector.Runtime is null) return;
        // One direction takes 0.7 seconds and the next loop runs it backwards; -1 repeats it
        // without end.
        Tweens.Scale(selector, new Vector3(1.06f, 1.06f, 1f), 0.7f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopKind.PingPong);
    }

    private static void FadeIn(GameObject? frame, float seconds)
    {
        if (frame is null) return;
        frame.SetActive(true);
        // A frame with no runtime or no Image simply appears at once, without the fade.
        if (frame.Runtime is null || frame.GetComponent<Image>() is not { } image) return;
        var colour = image.Color;
        image.Color = colour with { A = 0f };
        Tweens.Alpha(image, colour.A, seconds);
    }

    public void UpdateRematchUI(bool panel, string status, bool answers)
    {
        rematchPanel?.SetActive(panel);
        if (rematchStatusText is not null) rematchStatusText.Content = status;
        // An unknown balance (null) keeps the accept button hidden while decline already shows;
        // ShowRematchAnswers reveals accept later if the fee can be paid.
        acceptRematchButton?.GameObject.SetActive(answers && CanPayRematch == true);
        declineRematchButton?.GameObject.SetActive(answers);
    }

    /// <summary>Whether the balance after the settlement pays a rematch (true when the screen has no winner part to ask).</summary>
    private bool? CanPayRematch => GameObject.GetComponent<WinnerControllerScript>() is { } winner ? winner.CanPayRematch : true;

    /// <summary>The settled balance is known: an open request now shows its accept button when that balance pays the fee.</summary>
    public void ShowRematchAnswers()
    {
        // The balance may arrive before any request or after an ending was chosen, and then the
        // buttons must stay as they are.
        if (rematchRequestReceived && !Leaving && !RematchStarted)
            acceptRematchButton?.GameObject.SetActive(CanPayRematch == true);
    }

    public void Rematch()
    {
        // Only a known shortfall blocks the request here; a balance still unknown (null) lets it
        // through, unlike the accept button, which needs true.
        if (sentRematch || Leaving || RematchStarted || CanPayRematch == false) return;
        Send(CustomPhotonEventCodes.RematchRequested);
        UpdateRematchUI(true, WaitingText, false);
        sentRematch = true;
    }

    public void AcceptRematch()
    {
        if (!rematchRequestReceived || Leaving || CanPayRematch == false) return;
        Send(CustomPhotonEventCodes.RematchAccepted);
        UpdateRematchUI(true, YouAcceptedText, false);
        // The accepting device starts by itself, while the requester starts when the accepted
        // event reaches its OnEvent.
        BeginRematch();
    }

    public void DeclineRematch()
    {
        if (!rematchRequestReceived || Leaving || RematchStarted) return;
        Send(CustomPhotonEventCodes.RematchDeclined);
        UpdateRematchUI(true, YouDeclinedText, false);
        BeginReturn();
    }

    /// <summary>
    /// Codes outside the three rematch events pass through the switch with no effect.
    /// </summary>
    public void OnEvent(RoomEventMessage message)
    {
        switch (message.Code)
        {
            case CustomPhotonEventCodes.RematchRequested:
                if (Leaving || RematchStarted) return;
                UpdateRematchUI(true, AskedText, true);
                rematchRequestReceived = true;
                break;
            case CustomPhotonEventCodes.RematchAccepted:
                if (Leaving) return;
                UpdateRematchUI(true, AcceptedText, false);
                BeginRematch();
                break;
            case CustomPhotonEventCodes.RematchDeclined:
                if (RematchStarted || Leaving) return;
                UpdateRematchUI(true, DeclinedText, false);
                BeginReturn();
                break;
        }
    }

    private void Send(byte code)
    {
        // When not in a room the event is dropped with a warning, and the caller still carries on
        // with its own screen change.
        if (client is { InRoom: true }) client.RaiseEvent(code, null);
        else Log.Warning($"Rematch event {code} not sent: not in a room.");
    }

    private void BeginRematch()
    {
        // Accepting by button and receiving the opponent's acceptance can both lead here; the
        // latch keeps the scene from being loaded twice.
        if (RematchStarted) return;
        RematchStarted = true;
        // The non-owner must rack from the owner's new rack, never the finished match's.
        Gm.initPositions = null;
        StartCoroutine(StartRematch());
    }

    private IEnumerator StartRematch()
    {
        yield return waitEndOfFrame;
        // The match state is reset before the load, so the new game scene does not start from the
        // finished match's data.
        Gm.ResetAllData();
        if (Gm.playfabManager is PlayFabManager { IsAlive: true } core) core.LoadLevel(GameSceneName);
        else Runtime.Scenes.LoadSceneAsync(GameSceneName);
    }

    private void BeginReturn()
    {
        // Latched before the delay, so taps and events during those three seconds cannot start a
        // rematch.
        Leaving = true;
        StartCoroutine(TransitionToMainMenu());
    }

    private IEnumerator TransitionToMainMenu()
    {
        yield return new WaitForSeconds(ReturnDelay);
        MatchExit.LeaveRoomAndReset();
        Runtime.Scenes.LoadSceneAsync(WinnerControllerScript.MenuSceneName);
    }

    public void Share() => StartCoroutine(TakeScreenShotAndShare());

    private IEnumerator TakeScreenShotAndShare()
    {
        // Waiting for the end of the frame lets the screen finish drawing before it is captured.
        // The wait stands outside the try because C# allows no yield return in a try block that
        // has a catch.
        yield return waitEndOfFrame;
        try
        {
            var capture = Runtime.Services.Find<IScreenCapture>();
            var app = Runtime.Services.Find<IApplication>();
            var sheet = Runtime.Services.Find<IShareSheet>();
            if (capture is null || app is null || sheet is null) throw new InvalidOperationException("this device has no share sheet");
            // Does nothing when the folder already exists; the fixed file name means each share
            // uses the same path.
            Directory.CreateDirectory(app.TemporaryCachePath);
            var path = Path.Combine(app.TemporaryCachePath, ShareFileName);
            // A failed capture is thrown as an IOException so that it ends in the catch below, and
            // the share sheet is not opened without an image.
            if (!capture.SaveAsPng(path)) throw new IOException("the screen could not be read");
            sheet.Share(ShareSubject, ShareText, path);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            Log.Error("Share failed: " + e.Message);
        }
    }
}
