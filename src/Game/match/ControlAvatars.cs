using System.Collections;
using System.Globalization;
using System.Numerics;
using EightBall.Engine;
using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;
using EightBall.Engine.UI;
using EightBall.Game.Core;
using EightBall.Game.Menus;
using EightBall.Game.Online;
using EightBall.Realtime.Rooms;

namespace EightBall.Game.Match;

/// <summary>
/// The versus screen shown while the online core looks for an opponent: a reel of avatar pictures
/// scrolls under the opponent's frame while random names shuffle; when the opponent is found the reel
/// slows and stops on the opponent's picture, both stakes are counted into the pot, and this side
/// declares itself ready. It also reports this app's pauses, shows the opponent-paused bubble, the
/// can't-play notice, and offers the cancel.
/// </summary>
public sealed class ControlAvatars : Component, IApplicationPauseHandler
{
    public const string NameCharacters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
    public const float LongWaitDelay = 30f;
    public const float CancelDelay = 3f;
    public const float NameShuffleInterval = 0.1f;
    public const float WrapBelow = -500f;
    public const string NoSpritesLeft = "No sprites left to assign to avatars.";
    public const string JoinedFormat = "Player {0} has joined the room. Total players: {1}";
    public const int KeepAliveAfterRejection = 60;

    /// <summary>The frame time the reel's speeds are given for: a speed is in units per 1/60 s.</summary>
    public const float ReferenceFrame = 1f / 60f;

    // ---- scene data ----
    public RectTransform? holder;
    public GameObject? template;
    public RectTransform? reel;
    public List<Sprite> sprites = [];
    public int addAvatars = 10;
    public float speed = 40f;
    public Sprite? noAvatarSprite;
    public Text? opponentNameText;
    public GameObject? cancelGameButton;
    public GameObject? matchPlayersCanvas;
    public GameObject? AvatarFrameMy, AvatarFrameOpponent, vsText;
    public GameObject? centerCoins, leftcoins, rightCoins;
    public GameObject? oppontentCoinImage, myCoinImage;
    public GameObject? oppontentPayoutCoins, myPayoutCoins, centerPayoutCoins;
    public GameObject? cantPlayNowOppo;
    public GameObject? longTimeMessage;
    public GameObject? messageBubbleText;
    public GameObject? messageBubble;

    // ---- run time ----
    public List<GameObject> avatars = [];
    public GameObject? lastAvatar;
    public GameObject? OpponentAvatar;
    public Sprite? restoreSprite;
    public float speed1;
    public bool foundPlayer;
    public bool playerRejected;
    public bool changedAvatar;
    public bool startedGame;
    public bool opponentActive = true;
    public float waitingOpponentTime;
    public Text? oppontent, my, center;
    public Image? opImage, myImage, lc;
    public PlayFabManager? playFabManager;

    /// <summary>The random names of the shuffle; replaceable so a test can repeat a run.</summary>
    public Random random = new();

    private bool reelBuilt;
    private readonly List<Coroutine> tasks = [];
    private RoomClient? listeningTo;
    private readonly JoinLogger joinLogger = new();

    private static GameManager Gm => GameManager.Instance;

    private static PlayFabManager? Core => Gm.playfabManager as PlayFabManager is { IsAlive: true } core ? core : null;

    protected override void Awake() => Gm.controlAvatars = this;

    protected override void Start()
    {
        Gm.controlAvatars = this;
        BuildReel();
    }

    protected override void OnEnable()
    {
        if (Core?.Client is { } client)
        {
            client.AddCallbackTarget(joinLogger);
            listeningTo = client;
        }
        Track(StartCoroutine(AnimateObjectsIn()));
    }

    protected override void OnDisable()
    {
        listeningTo?.RemoveCallbackTarget(joinLogger);
        listeningTo = null;
    }

    // ---- the reel ----

    /// <summary>Builds the reel's copies once: each takes a picture drawn from <see cref="sprites"/>, one above the other.</summary>
    public void BuildReel()
    {
        if (reelBuilt || template is null) return;
        reelBuilt = true;
        speed1 = speed;
        avatars = [];
        var size = holder?.SizeDelta ?? RectTransform.Of(template).SizeDelta;
        var parent = reel ?? RectTransform.Of(GameObject);
        for (var i = 0; i < addAvatars; i++)
        {
            var copy = Runtime.Instantiate(template, parent.Transform);
            copy.Name = "Avatar" + i.ToString(CultureInfo.InvariantCulture);
            copy.SetActive(true);
            var image = copy.GetComponent<Image>();
            if (sprites.Count > 0)
            {
                var k = random.Next(sprites.Count);
                if (image is not null) image.Sprite = sprites[k];
                sprites.RemoveAt(k);
            }
            else Log.Error(NoSpritesLeft);
            var rect = RectTransform.Of(copy);
            rect.SizeDelta = size;
            rect.AnchoredPosition = new Vector2(0, i * size.Y);
            avatars.Add(copy);
            lastAvatar = copy;
        }
    }

    private float CopyHeight(GameObject copy) => RectTransform.Of(copy).SizeDelta.Y;

    private static float Height(GameObject copy) => RectTransform.Of(copy).AnchoredPosition.Y;

    protected override void Update()
    {
        if (startedGame || avatars.Count == 0) return;
        // Speeds are per reference frame; a longer frame moves the reel the same distance in time.
        var frames = Math.Clamp(Time.DeltaTime / ReferenceFrame, 0f, 6f);
        StepReel(frames);
    }

    /// <summary>One frame of the reel, <paramref name="frames"/> reference frames long.</summary>
    public void StepReel(float frames)
    {
        if (startedGame) return;
        if (foundPlayer)
        {
            if (speed1 > 3) speed1 -= speed / 200 * frames;
            // The opponent's picture goes on the highest copy once the reel is slow, and at the latest
            // when the slow-down ends, so a reel of any speed lands.
            if ((speed1 < 0.7f * speed || speed1 <= 3) && !changedAvatar && lastAvatar is not null)
            {
                OpponentAvatar = lastAvatar;
                var image = OpponentAvatar.GetComponent<Image>();
                restoreSprite = image?.Sprite;
                if (image is not null) image.Sprite = Gm.avatarOpponent ?? noAvatarSprite;
                changedAvatar = true;
            }
            if (speed1 <= 0) speed1 = speed / 100;
            if (OpponentAvatar is not null && Height(OpponentAvatar) <= 0)
            {
                Land();
                return;
            }
        }
        var step = speed1 * frames;
        for (var i = 0; i < avatars.Count; i++)
        {
            var copy = avatars[i];
            var rect = RectTransform.Of(copy);
            var y = rect.AnchoredPosition.Y - step;
            // The opponent's copy never wraps: it stops in the frame instead.
            if (copy == OpponentAvatar && y <= 0) y = 0;
            else if (y < WrapBelow && lastAvatar is not null)
            {
                y = Height(lastAvatar) + CopyHeight(copy) - (i == 0 ? step : 0);
                lastAvatar = copy;
                AudioManager.Instance?.PlaySFX(SFXId.AvatarScroll);
                Log.Debug("AUDIO");
            }
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y);
        }
    }

    private void Land()
    {
        speed1 = 0;
        foreach (var copy in avatars) copy.SetActive(false);
        AudioManager.Instance?.PlaySFX(SFXId.MatchFound);
        OpponentAvatar!.SetActive(true);
        RectTransform.Of(OpponentAvatar).AnchoredPosition = Vector2.Zero;
        startedGame = true;
        Log.Debug("rejecting here");
        if (RoomPlayerCount() < 2 || playerRejected)
        {
            Log.Debug("How about here");
            PlayerDisconnected();
        }
        else
        {
            CoinsAnimate();
            foreach (var part in new[] { AvatarFrameMy, AvatarFrameOpponent, centerCoins, leftcoins, rightCoins })
                PanelOf(part)?.TogglePanelMatchmaking();
            Track(StartCoroutine(CountDownCoins(Gm.payoutCoins)));
        }
        Gm.readyToAnimateCoins = true;
    }

    /// <summary>The players in the room: the online core's room, or the one a picture of the screen is drawn for.</summary>
    private int RoomPlayerCount() => Runtime.FindObjectOfType<IRoomOccupancy>(includeInactive: true)?.PlayersInRoom ?? 0;

    // ---- a new search ----

    public void ResetG()
    {
        var gm = Gm;
        gm.controlAvatars = this;
        CancelInvoke();
        StopTasks();
        opponentActive = true;
        longTimeMessage?.SetActive(false);
        Invoke(ShowLongTimeMessage, LongWaitDelay);
        if (Core is { } core)
        {
            core.Client.KeepAliveInBackground = (int)StaticStrings.photonDisconnectTimeout;
            // A readiness left from an earlier search must not start this one's table early.
            core.imReady = false;
        }
        Log.Debug("Timeout BIG");
        Log.Debug("TIMEOUT: " + StaticStrings.photonDisconnectTimeout.ToString(CultureInfo.InvariantCulture));
        SetAlpha(leftcoins?.GetComponent<Image>(), 1);
        SetAlpha(rightCoins?.GetComponent<Image>(), 1);
        speed1 = speed;
        if (opponentNameText is not null) opponentNameText.Content = "";
        startedGame = false;
        foundPlayer = false;
        if (OpponentAvatar?.GetComponent<Image>() is { } picture) picture.Sprite = restoreSprite;
        OpponentAvatar = null;
        playerRejected = false;
        changedAvatar = false;
        Log.Debug("Reposittioning");
        foreach (var copy in avatars) copy.SetActive(true);
        rightCoins?.SetActive(true);
        leftcoins?.SetActive(true);
        cantPlayNowOppo?.SetActive(false);
        messageBubble?.SetActive(false);
        // Every search starts from the same layout: frames and sign out of place, stakes and pot away.
        foreach (var part in new[] { AvatarFrameMy, AvatarFrameOpponent, vsText, centerCoins, leftcoins, rightCoins })
            if (PanelOf(part) is { panel: { } rect } panel)
            {
                panel.isOpen = false;
                rect.AnchoredPosition = panel.closedPosition;
            }
        var wasShown = GameObject.ActiveInHierarchy;
        (matchPlayersCanvas ?? GameObject).SetActive(true);
        if (wasShown) Track(StartCoroutine(AnimateObjectsIn()));
        BuildReel();
        Track(StartCoroutine(RandomizeOpponentName()));
        gm.readyToAnimateCoins = false;
    }

    public IEnumerator RandomizeOpponentName()
    {
        while (true)
        {
            if (foundPlayer)
            {
                if (opponentNameText is not null) opponentNameText.Content = StaticStrings.StripEmoji(Gm.nameOpponent) ?? "";
                yield break;
            }
            if (opponentNameText is not null) opponentNameText.Content = GenerateRandomName(8);
            yield return new WaitForSeconds(NameShuffleInterval);
        }
    }

    public string GenerateRandomName(int length)
    {
        var chars = new char[Math.Max(0, length)];
        for (var i = 0; i < chars.Length; i++) chars[i] = NameCharacters[random.Next(NameCharacters.Length)];
        return new string(chars);
    }

    public void ShowLongTimeMessage()
    {
        if (!foundPlayer && IsAlive && GameObject.ActiveInHierarchy) longTimeMessage?.SetActive(true);
    }

    public void HideLongTimeMessage() => longTimeMessage?.SetActive(false);

    // ---- the pot ----

    public void CoinsAnimate()
    {
        oppontent = oppontentPayoutCoins?.GetComponentInChildren<Text>(true);
        my = myPayoutCoins?.GetComponentInChildren<Text>(true);
        center = centerPayoutCoins?.GetComponentInChildren<Text>(true);
        opImage = oppontentCoinImage?.GetComponent<Image>();
        myImage = myCoinImage?.GetComponent<Image>();
        lc = leftcoins?.GetComponent<Image>();
        foreach (var g in new Graphic?[] { oppontent, my, opImage, myImage }) SetAlpha(g, 1);
        var stake = CoinText.CompactCoinText(Gm.payoutCoins);
        if (oppontent is not null) oppontent.Content = stake;
        if (my is not null) my.Content = stake;
        if (center is not null) center.Content = "0";
    }

    /// <summary>The stake and pot labels during one step of the count (the running short form).</summary>
    public static (string Side, string Pot) CountTexts(int count, int side, long pot)
    {
        string sideText, potText;
        if (count >= 1000)
        {
            sideText = count >= 1_000_000 ? Scaled(side, 1_000_000, "M") : Scaled(side, 1000, "k");
            potText = count >= 1_000_000 || pot >= 1_000_000 ? Scaled(pot, 1_000_000, "M") : Scaled(pot, 1000, "k");
        }
        else
        {
            sideText = side.ToString(CultureInfo.InvariantCulture);
            potText = pot >= 1000 ? Scaled(pot, 1000, "k") : pot.ToString(CultureInfo.InvariantCulture);
        }
        return (sideText, potText);
    }

    /// <summary>The pot's text after the count: an exact multiple of its unit loses the decimal; null keeps the last text.</summary>
    public static string? FinalPotText(long pot)
    {
        if (pot < 1000) return null;
        var divisor = pot >= 1_000_000 ? 1_000_000 : 1000;
        if (pot % divisor != 0) return null;
        return (pot / divisor).ToString(CultureInfo.InvariantCulture) + (divisor == 1000 ? "k" : "M");
    }

    private static string Scaled(long amount, int divisor, string suffix)
    {
        var rounded = Math.Round((decimal)(float)((double)amount / divisor), 1, MidpointRounding.AwayFromZero);
        return rounded.ToString("0.0", CultureInfo.CurrentCulture) + suffix;
    }

    private void ShowCount(int count, int side, long pot)
    {
        var (sideText, potText) = CountTexts(count, side, pot);
        if (oppontent is not null) oppontent.Content = sideText;
        if (my is not null) my.Content = sideText;
        if (center is not null) center.Content = potText;
    }

    public IEnumerator CountDownCoins(int count)
    {
        Log.Debug("STAET");
        var side = count;
        var step = count / 50;
        long pot = 0;
        yield return new WaitForSeconds(2f);
        AudioManager.Instance?.PlaySFX(SFXId.Coins);
        Log.Debug("END");
        for (var i = 0; i < 50; i++)
        {
            foreach (var g in new Graphic?[] { oppontent, my, opImage, myImage })
                if (g is not null) SetAlpha(g, g.Color.A - 0.02f);
            side -= step;
            pot += 2L * step;
            ShowCount(count, side, pot);
            if (side >= 1) yield return new WaitForSeconds(0.04f);
        }
        if (side > 0)
        {
            // the whole steps leave the stake's last part on each side: it goes in too, so the pot is both stakes
            pot += 2L * side;
            side = 0;
            ShowCount(count, side, pot);
        }
        if (FinalPotText(pot) is { } final && center is not null) center.Content = final;
        var alpha = 1f;
        for (var i = 0; i < 20; i++)
        {
            alpha -= 0.05f;
            if (lc is not null) lc.Color = Color.White.WithAlpha(alpha);
            SetAlpha(rightCoins?.GetComponent<Image>(), alpha);
            yield return new WaitForSeconds(0.01f);
        }
        StartGame();
    }

    // ---- readiness and the opponent gone ----

    public void StartGame()
    {
        playFabManager = Runtime.FindObjectOfType<PlayFabManager>();
        if (playFabManager is not null)
        {
            Log.Info("PlayFabManager found.");
            playFabManager.imReady = true;
        }
        else Log.Error("PlayFabManager object not found!");
        if (!Gm.offlineMode) playFabManager?.SendReady();
        if (RoomPlayerCount() <= 1)
        {
            PlayerDisconnected();
            Log.Info("Player Disconnected: player = " + (Core?.Client.CountOfPlayers ?? 0).ToString(CultureInfo.InvariantCulture));
        }
    }

    public void PlayerDisconnected()
    {
        StopTasks();
        rightCoins?.SetActive(false);
        leftcoins?.SetActive(false);
        cantPlayNowOppo?.SetActive(true);
        if (Core is { } core)
        {
            // A side that gives up on the match is no longer ready for it.
            core.imReady = false;
            if (core.Client.InRoom) core.Client.LeaveRoom(becomeInactive: true);
        }
        Track(StartCoroutine(CancelGame()));
    }

    public IEnumerator CancelGame()
    {
        yield return new WaitForSeconds(1f);
        cantPlayNowOppo?.SetActive(false);
        if (Core is { } core) core.Client.KeepAliveInBackground = KeepAliveAfterRejection;
        (matchPlayersCanvas ?? GameObject).SetActive(false);
    }

    // ---- the opponent-paused bubble ----

    public void HideMessageBubble() => messageBubble?.SetActive(false);

    /// <summary>The opponent's app went to the background: the bubble with its countdown.</summary>
    public void OpponentPaused()
    {
        waitingOpponentTime = StaticStrings.photonDisconnectTimeout;
        opponentActive = false;
        SetBubbleText();
        messageBubble?.SetActive(true);
        // One countdown at a time: a pause soon after a resume starts over instead of running a second one.
        StopCoroutine(countdown);
        // The countdown runs on this screen, so it ends when the screen closes.
        countdown = StartCoroutine(UpdateMessageBubbleText());
        Track(countdown);
    }

    public void OpponentResumed()
    {
        CancelInvoke(ShowLongTimeMessage);
        opponentActive = true;
        StopCoroutine(countdown);
        countdown = null;
        HideMessageBubble();
    }

    private Coroutine? countdown;

    public IEnumerator UpdateMessageBubbleText()
    {
        while (true)
        {
            yield return new WaitForSeconds(2f);
            waitingOpponentTime -= 1;
            if (!Gm.opponentDisconnected) SetBubbleText();
            if (!(waitingOpponentTime > 0 && !opponentActive && !Gm.opponentDisconnected)) yield break;
        }
    }

    private void SetBubbleText()
    {
        if (messageBubbleText?.GetComponentInChildren<Text>(true) is { } text)
            text.Content = StaticStrings.waitingForOpponent + " " + waitingOpponentTime.ToString(CultureInfo.InvariantCulture);
    }

    // ---- cancel ----

    public void CancelMatching()
    {
        Track(StartCoroutine(AnimateObjectsOut()));
        cancelGameButton?.SetActive(false);
        // The search ends now, not with the screen: a new search or a scene change in the next
        // seconds finds the player outside the room and no reconnect on its way joins one.
        LeaveSearch();
        Invoke(CancelGameInvoke, CancelDelay);
    }

    private static void LeaveSearch()
    {
        if (Core is not { } core) return;
        core.CancelSearch();
        core.imReady = false;
        core.Client.KeepAliveInBackground = 0;
    }

    public void CancelGameInvoke()
    {
        var core = Core;
        var others = core?.Client.CurrentRoom?.Others.Count() ?? 0;
        Log.Info("Length: " + others.ToString(CultureInfo.InvariantCulture));
        if (Gm.offlineMode)
        {
            (matchPlayersCanvas ?? GameObject).SetActive(false);
            if (core is not null) core.Client.KeepAliveInBackground = 0;
        }
        // Whether or not an opponent was found, the player who cancels leaves the room: an opponent
        // left behind sees this player go and returns to the menu instead of waiting for a ready that
        // never comes.
        if (core is not null)
        {
            core.CancelSearch();
            core.Client.KeepAliveInBackground = 0;
        }
        (matchPlayersCanvas ?? GameObject).SetActive(false);
        Log.Info("Timeout 2");
        if (core is not null) core.imReady = false;
    }

    // ---- panels ----

    public IEnumerator AnimateObjectsIn()
    {
        yield return new WaitForSeconds(0.5f);
        vsText?.SetActive(true);
        foreach (var part in new[] { AvatarFrameMy, AvatarFrameOpponent, vsText }) PanelOf(part)?.ShowPanel();
    }

    public IEnumerator AnimateObjectsOut()
    {
        foreach (var part in new[] { AvatarFrameMy, AvatarFrameOpponent, vsText }) PanelOf(part)?.HidePanel();
        yield return new WaitForSeconds(0.6f);
        (matchPlayersCanvas ?? GameObject).SetActive(false);
    }

    private static PanelController? PanelOf(GameObject? part)
    {
        for (var t = part?.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<PanelController>() is { } panel) return panel;
        return null;
    }

    // ---- pause reports ----

    public void OnApplicationPause(bool paused)
    {
        if (Core is not { } core) return;
        core.Client.RaiseEvent(paused ? OnlineEventCodes.MatchmakingPaused : OnlineEventCodes.MatchmakingResumed, WireValue.Of(1));
        core.Client.SendOutgoingCommands();
        Log.Info(paused ? "Application pause" : "Application resume");
    }

    // ---- helpers ----

    private void Track(Coroutine? task)
    {
        tasks.RemoveAll(t => t.IsDone);
        if (task is not null) tasks.Add(task);
    }

    private void StopTasks()
    {
        foreach (var t in tasks) StopCoroutine(t);
        tasks.Clear();
    }

    private static void SetAlpha(Graphic? graphic, float alpha)
    {
        if (graphic is not null) graphic.Color = graphic.Color.WithAlpha(alpha);
    }

    /// <summary>Writes the join line when another player enters the room.</summary>
    private sealed class JoinLogger : IRoomCallbacks
    {
        public void OnPlayerEnteredRoom(RoomPlayer player)
        {
            var count = (GameManager.Instance.playfabManager as PlayFabManager)?.Client.CurrentRoom?.PlayerCount ?? 0;
            Log.Info(string.Format(CultureInfo.InvariantCulture, JoinedFormat, player.NickName, count));
        }
    }
}
