using System.Numerics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Game.Table;

namespace EightBall.Game.Core;

/// <summary>
/// The one global game state of the process: the blackboard between scenes and subsystems.
/// Fields are public and written directly by the code that owns them. Controllers of screens that
/// are not built yet are held as plain components until their own types exist.
/// </summary>
public sealed class GameManager
{
    private static GameManager? instance;

    public static GameManager Instance => instance ??= new GameManager();

    /// <summary>Drops the instance so the next read builds a fresh one; for tests only.</summary>
    internal static void ResetInstanceForTests() => instance = null;

    /// <summary>Puts <paramref name="next"/> in place and returns the instance there was; lets one test process hold two devices.</summary>
    internal static GameManager? ExchangeInstanceForTests(GameManager? next)
    {
        var previous = instance;
        instance = next;
        return previous;
    }

    // ---- account of the logged-in player ----
    public string? nameMy;
    public Sprite? avatarMy;
    public int avatarId;
    public string playerEmail = "";
    public bool logged;
    public int coinsCount;
    /// <summary>Which balance changes and reads are on their way to the backend.</summary>
    public Backend.BalanceSync balanceSync { get; } = new();
    public int gameplayed;
    public int wins;
    public int losses;
    public int rank;
    public string ownedCues = "'0'";
    public string ownedChats = "";
    public bool ownEmojiPack;
    public List<string[]> friendsStatuses = [];
    public List<string> friendsIDForStatus = [];
    public object? chatClient;

    // ---- registry of the current scene's objects ----
    public Component? initMenuScript;
    public GameObject? tablesCanvas;
    public GameObject? dialog;
    public GameObject? matchPlayerObject;
    public GameObject? backButtonMatchPlayers;
    public GameObject? MatchPlayersCanvas;
    public Component? facebookFriendsMenu;
    public GameObject? coinsTextMenu;
    public GameObject? coinsTextShop;
    public Component? usingCueText;
    public GameObject? friendButtonMenu;
    public GameObject? smallMenu;
    public Component? controlAvatars;
    public GameObject? invitationDialog;
    public Component? facebookManager;
    public Component? playfabManager;
    public Component? connectionLost;
    public CueController? cueController;
    public GameControllerScript? gameControllerScript;
    public GameObject? ballHand;
    public GameObject? whiteBall;
    public GameObject[]? balls;

    // ---- equipped cue ----
    public int cueIndex = 11;
    public int cuePower = 10;
    public int cueAim = 7;
    public int cueTime = 7;

    // ---- match set-up ----
    public bool offlineMode;
    public bool roomOwner;
    public int tableNumber;
    public int payoutCoins;
    public string? roomName;
    public bool inviteFriendActivated;
    public string? challengedFriendID;
    public float playerTime = 60f;
    public bool showTargetLines;
    public bool callPocketBlack;
    public bool callPocketAll;
    public float linesLength = 2f;
    public string? nameOpponent;
    public Sprite? avatarOpponent;
    public string? opponentUserID;
    public int opponentCueIndex = 11;
    public int opponentCueTime = 7;
    public Vector3[]? initPositions;
    public bool receivedInitPositions;
    public bool opponentActive = true;
    public bool opponentDisconnected;
    public bool playerDisconnected;
    public bool readyToAnimateCoins;

    // ---- rule state of the current shot and turn ----
    public bool stopTimer;
    public bool ownSolids;
    public bool playersHaveTypes;
    public bool firstBallTouched;
    public bool wasFault;
    public bool validPot;
    public int validPotsCount;
    public string faultMessage = "";
    public bool hasCueInHand;
    public bool ballsStriked;
    public List<string> ballTouchBeforeStrike = [];
    public int ballTouchedBand;
    public bool iWon;
    public bool iLost;
    public bool calledPocket;
    public int calledPocketID;
    public int solidPoted;
    public int stripedPoted;
    public bool noTypesPotedSolid;
    public bool noTypesPotedStriped;
    public bool eightBallPotedThisShot;
    public float messageTime;

    // ---- one-device match ----
    public int offlinePlayerTurn = 1;
    public bool offlinePlayer1OwnSolid = true;

    /// <summary>The new-match reset: exactly these fields, in this order; everything else is kept.</summary>
    public void ResetAllData()
    {
        opponentActive = true;
        readyToAnimateCoins = false;
        opponentDisconnected = false;

        offlinePlayerTurn = 1;
        offlinePlayer1OwnSolid = true;
        offlineMode = false;

        solidPoted = 0;
        stripedPoted = 0;
        messageTime = 0;
        validPotsCount = 0;

        stopTimer = false;
        ownSolids = false;
        playersHaveTypes = false;
        firstBallTouched = false;
        wasFault = false;
        validPot = false;

        faultMessage = "";

        hasCueInHand = false;
        ballsStriked = false;

        // A new list, not a cleared one: whoever still holds the old list keeps its contents.
        ballTouchBeforeStrike = [];

        ballTouchedBand = 0;
        receivedInitPositions = false;
        eightBallPotedThisShot = false;

        // A pocket called in the last match must not count in the next one.
        calledPocket = false;
        calledPocketID = 0;
    }

    public void ResetTurnVariables() => stopTimer = false;
}
