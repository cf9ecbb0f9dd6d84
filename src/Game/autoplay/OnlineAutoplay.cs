using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using EightBall.Engine;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;
using EightBall.Engine.UI;
using EightBall.Engine.UI.Events;
using EightBall.Game.Match;
using EightBall.Game.Menus;
using EightBall.Game.Online;

namespace EightBall.Game.Autoplay;

/// <summary>
/// The simple players online, through the screens a person uses: this side taps "Create an account"
/// on the login screen, types a fresh account into the registration form, logs in with it, reads its
/// balance in the menu, taps "Play online" and the card of its table, and lets the versus screen find
/// the opponent and declare it ready. Its own turns at the table are played through the pointer while
/// the table replays the opponent's. After each match the winner screen comes up; the room's owner
/// asks for a rematch and the other accepts it until the matches asked for are played, and then
/// declines, so both land in the menu, where the balance shown has changed by the fees and prizes.
/// Two windows started this way play each other.
/// </summary>
public sealed class OnlineAutoplay : ScreenDriver
{
    public const string ObjectName = "OnlineAutoplay";

    /// <summary>Longest wait for an opponent at the table.</summary>
    public const double OpponentTimeoutSeconds = 600;

    /// <summary>On the post-match screen, how long the owner waits before asking, so the other has reached it too.</summary>
    public const float AskAfterSeconds = 4f;

    /// <summary>Longest wait on the post-match screen for the other's question or answer.</summary>
    public const double AnswerTimeoutSeconds = 60;

    public int table;
    public int matches;
    /// <summary>Logs out from the menu once and logs in again before the first match, as one window would after a change of mind.</summary>
    public bool logInTwice;
    /// <summary>Where pictures of the versus, winner and post-match screens go; none saves none.</summary>
    public string? shotsFolder;

    public AutoplayPlayers? Players { get; private set; }

    /// <summary>The balance the menu showed before the first match and after the last.</summary>
    public long? BalanceBefore { get; private set; }
    public long? BalanceAfter { get; private set; }

    /// <summary>The entry fee the table's card asked, in the units of the player's currency.</summary>
    public int Fee { get; private set; }

    /// <summary>The run is over (its matches played and back in the menu, or given up).</summary>
    public bool Done { get; private set; }

    /// <summary>Adds the driver to a runtime whose first scene is loading; it stays across scenes.</summary>
    public static OnlineAutoplay Install(GameRuntime runtime, int table, int matches, int seed, Action<string>? report, Action? finished,
        string? shotsFolder = null, bool logInTwice = false)
    {
        EventSystem.Install(runtime);
        var driver = Create<OnlineAutoplay>(ObjectName, seed, report, finished);
        driver.table = table;
        driver.matches = matches;
        driver.logInTwice = logInTwice;
        driver.shotsFolder = shotsFolder;
        runtime.Scenes.Persistent.Add(driver.GameObject);
        return driver;
    }

    protected override IEnumerator Run()
    {
        yield return Login();
        if (Failure is not null) yield break;
        if (logInTwice)
        {
            yield return LogOutAndIn();
            if (Failure is not null) yield break;
        }
        yield return ToTable();
        if (Failure is not null) yield break;
        Players = AutoplayPlayers.Install(Runtime, 0, seed, report, null);
        Players.seat = Gm.roomOwner ? 1 : 2;
        Players.nextOnlineMatch = AfterMatch;
    }

    // ---- login ----

    private IEnumerator Login()
    {
        PlayFabManager? core = null;
        yield return Until(() => (core = Runtime.FindObjectOfType<PlayFabManager>()) is { loginCanvas.ActiveInHierarchy: true }, "the login screen did not come up");
        if (Failure is not null || core is null) yield break;

        var (name, email, password) = AutoplayAccount.Fresh();
        account = (email, password);
        var phone = "+1555" + RandomNumberGenerator.GetInt32(1_000_000, 10_000_000).ToString(CultureInfo.InvariantCulture);

        yield return TapButton(core.loginCanvas, "CreateAccount", () => core.registerCanvas is { ActiveInHierarchy: true });
        if (Failure is not null) yield break;
        yield return Type(core.regiterEmail, email);
        yield return Type(core.registerPassword, password);
        yield return Type(core.registerNickname, name);
        yield return Type(core.registerPhoneNumber, phone);
        if (Failure is not null) yield break;
        yield return TapButton(core.registerCanvas, "Register", () => core.registerCanvas is not { ActiveInHierarchy: true } || Shown(core.registerInvalidInput));
        if (Failure is not null) yield break;
        yield return Until(() => core.registerCanvas is not { ActiveInHierarchy: true } && core.loginCanvas is { ActiveInHierarchy: true } || Shown(core.registerInvalidInput),
            "the registration did not end");
        if (Failure is not null) yield break;
        if (Shown(core.registerInvalidInput))
        {
            Stop("the registration was refused: " + core.registerInvalidInput!.GetComponentInChildren<Text>(true)?.Content);
            yield break;
        }

        yield return LogIn(core, email, password, "login");
        if (Failure is not null) yield break;
        BalanceBefore = ShownBalance();
        Log.Info($"autoplay: registered and logged in as {name}; the menu shows the balance {BalanceBefore}.");
    }

    private (string Email, string Password) account;

    /// <summary>Logs out from the menu and logs in again with the same account through the login screen.</summary>
    private IEnumerator LogOutAndIn()
    {
        var menu = Runtime.FindObjectOfType<InitMenuScript>();
        var first = Gm.playfabManager;
        yield return TapButton(menu?.menuCanvas, "Logout", () => !InMenu());
        if (Failure is not null) yield break;
        PlayFabManager? core = null;
        yield return Until(() => (core = Runtime.FindObjectOfType<PlayFabManager>()) is { loginCanvas.ActiveInHierarchy: true } && core != first,
            "the login screen did not come back after the logout");
        if (Failure is not null || core is null) yield break;
        Log.Info("autoplay: logged out; logging in again.");
        yield return LogIn(core, account.Email, account.Password, "second login");
        if (Failure is not null) yield break;
        Log.Info($"autoplay: logged in again; the menu shows the balance {ShownBalance()}.");
    }

    /// <summary>The login screen's e-mail login with these values, then the country and the settled balance in the menu.</summary>
    private IEnumerator LogIn(PlayFabManager core, string email, string password, string what)
    {
        yield return TapButton(core.loginCanvas, "EmailLogin", () => core.loginPanel is { ActiveInHierarchy: true });
        if (Failure is not null) yield break;
        yield return Type(core.loginEmail, email);
        yield return Type(core.loginPassword, password);
        if (Failure is not null) yield break;
        yield return TapButton(core.loginPanel, "Login", () => core.loginPanel is not { ActiveInHierarchy: true });
        if (Failure is not null) yield break;
        yield return Until(() => InMenu() || Shown(core.InvalidLoginRegisterDialog), "the menu did not come up after the " + what);
        if (Failure is not null) yield break;
        if (!InMenu())
        {
            Stop("the " + what + " was refused: " + core.InvalidLoginText?.Content);
            yield break;
        }
        yield return new WaitForSeconds(1f);
        yield return ChooseCountry();
        if (Failure is not null) yield break;
        yield return UntilBalanceSettled();
    }

    /// <summary>A new account is asked for its country first: the player taps its flag.</summary>
    private IEnumerator ChooseCountry()
    {
        var selector = Runtime.FindObjectOfType<Wallet.CountrySelector>(includeInactive: true);
        if (selector?.rootObject is not { ActiveInHierarchy: true } dialog) yield break;
        var flag = dialog.GetComponentsInChildren<Wallet.FlagEntry>().FirstOrDefault(f => f.countryName == Country || f.countryNameText?.Content == Country);
        yield return Tap(flag?.GameObject, () => !dialog.ActiveInHierarchy);
        if (Failure is null) Log.Info($"autoplay: {Country} chosen as the country.");
    }

    /// <summary>The country the simple player says it is in (its flag is in the dialog's first row).</summary>
    public const string Country = "Botswana";

    // ---- menu, table card, versus screen ----

    /// <summary>From the menu to the table: "Play online", the table's card, the versus screen's search until the table runs.</summary>
    private IEnumerator ToTable()
    {
        var menu = Runtime.FindObjectOfType<InitMenuScript>();
        var card = Runtime.FindObjectsOfType<SelectedTabluButtonClicked>(includeInactive: true).FirstOrDefault(c => c.tableNumber == table);
        if (menu is null || card is null)
        {
            Stop(card is null ? $"no table card offers table {table}" : "there is no menu");
            yield break;
        }
        yield return TapButton(menu.menuCanvas, "PlayOnline", () => menu.tablesCanvas is { ActiveInHierarchy: true });
        if (Failure is not null) yield break;
        // the table list slides in: let it come to rest before its card is tapped
        yield return new WaitForSeconds(1f);
        var versus = Gm.MatchPlayersCanvas;
        yield return Tap(card.GameObject, () => versus is { ActiveInHierarchy: true } || Shown(Gm.dialog));
        if (Failure is not null) yield break;
        if (Shown(Gm.dialog))
        {
            Stop($"the balance {Gm.coinsCount} is below the fee {card.fee} of table {table}");
            yield break;
        }
        Fee = Gm.payoutCoins;
        Log.Info($"autoplay: table {table} picked (fee {Fee}); the versus screen looks for an opponent.");
        var screen = Gm.controlAvatars as ControlAvatars;
        var until = Time.TimeSinceStart + OpponentTimeoutSeconds;
        var shotTaken = false;
        while (Gm.cueController is not { IsAlive: true } || Gm.iWon || Gm.iLost)
        {
            if (!shotTaken && screen is { IsAlive: true, startedGame: true })
            {
                shotTaken = true;
                Log.Info($"autoplay: {Gm.nameOpponent} is the opponent; the versus screen counts the pot.");
                // the stakes slide in and the count runs a moment after the reel lands
                yield return new WaitForSeconds(2.6f);
                yield return Shot("versus");
            }
            if (Time.TimeSinceStart > until)
            {
                Stop("no opponent came to table " + table);
                yield break;
            }
            // the screen gave up on an opponent who went (or was never there): look again, as a person would
            if (InMenu() && versus is { ActiveInHierarchy: false })
            {
                Log.Warning("autoplay: the search ended without a match; looking again.");
                yield return new WaitForSeconds(1f);
                yield return Tap(card.GameObject, () => versus is { ActiveInHierarchy: true } || Shown(Gm.dialog));
                if (Failure is not null) yield break;
                if (Shown(Gm.dialog))
                {
                    Stop($"the balance {Gm.coinsCount} is below the fee {card.fee} of table {table}");
                    yield break;
                }
            }
            yield return null;
        }
    }

    // ---- after a match ----

    /// <summary>
    /// Once a match is over: the winner screen, then either a rematch agreed (back when the new table
    /// runs) or, after the last match, the decline and the way to the menu, where the run ends.
    /// </summary>
    private IEnumerator AfterMatch()
    {
        PostMatchHandler? post = null;
        yield return Until(() => (post = Runtime.FindObjectOfType<PostMatchHandler>()) is { IsAlive: true } || InMenu(), "the winner screen did not come up");
        if (Failure is not null) yield break;
        if (post is null)
        {
            yield return BackInMenu();
            yield break;
        }
        var winner = Runtime.FindObjectOfType<WinnerControllerScript>();
        // the screen names the winner two seconds after it opens
        yield return new WaitForSeconds(2.5f);
        yield return Shot("winner");
        // the rematch is offered from the balance the settlement leaves, which takes a moment to come;
        // the menu that follows shows that balance too
        yield return Until(() => winner is null || winner.CanPayRematch is not null, "the balance after the match did not come");
        if (Failure is not null) yield break;
        var core = Gm.playfabManager as PlayFabManager;
        var last = matches > 0 && Players is not null && Players.Results.Count >= matches;
        var owner = Players?.seat == 1;
        var opponentHere = core is { IsAlive: true } && core.Client.InRoom && core.Client.CurrentRoom?.Others.Any() == true;
        if (!opponentHere)
        {
            Log.Info("autoplay: the opponent has gone; back to the menu.");
            yield return LeaveForMenu(winner);
            yield break;
        }
        if (owner)
        {
            yield return new WaitForSeconds(AskAfterSeconds);
            if (post.rematchButton?.GameObject is not { ActiveInHierarchy: true } button)
            {
                Log.Info("autoplay: no rematch is offered; back to the menu.");
                yield return LeaveForMenu(winner);
                yield break;
            }
            yield return Tap(button, () => post.sentRematch);
            if (Failure is not null) yield break;
            Log.Info("autoplay: rematch asked.");
            var until = Time.TimeSinceStart + AnswerTimeoutSeconds;
            while (!post.RematchStarted && !post.Leaving && Time.TimeSinceStart < until) yield return null;
            yield return Shot("postmatch");
            if (post.Leaving)
            {
                Log.Info("autoplay: the opponent declined the rematch.");
                yield return BackInMenu();
                yield break;
            }
            if (!post.RematchStarted)
            {
                Log.Warning("autoplay: no answer to the rematch; back to the menu.");
                yield return LeaveForMenu(winner);
                yield break;
            }
            Log.Info("autoplay: the opponent accepted the rematch.");
            yield break;
        }

        var asked = Time.TimeSinceStart + AnswerTimeoutSeconds;
        while (!post.rematchRequestReceived && !post.Leaving && Time.TimeSinceStart < asked) yield return null;
        if (!post.rematchRequestReceived)
        {
            Log.Warning("autoplay: no rematch was asked; back to the menu.");
            yield return LeaveForMenu(winner);
            yield break;
        }
        yield return new WaitForSeconds(1f);
        yield return Shot("postmatch");
        if (last || winner?.CanPayRematch == false)
        {
            yield return Tap(post.declineRematchButton?.GameObject, () => post.Leaving);
            if (Failure is not null) yield break;
            Log.Info("autoplay: rematch declined.");
            yield return BackInMenu();
            yield break;
        }
        yield return Tap(post.acceptRematchButton?.GameObject, () => post.RematchStarted);
        if (Failure is not null) yield break;
        Log.Info("autoplay: rematch accepted.");
    }

    /// <summary>The winner screen's menu button, then the menu.</summary>
    private IEnumerator LeaveForMenu(WinnerControllerScript? winner)
    {
        var back = winner?.GameObject.GetComponentsInChildren<Button>(includeInactive: true).FirstOrDefault(b => b.GameObject.Name == "BackButton");
        if (back is not null) yield return Tap(back.GameObject, InMenu);
        else winner?.LoadMenuScene();
        if (Failure is not null) yield break;
        yield return BackInMenu();
    }

    private IEnumerator BackInMenu()
    {
        yield return Until(InMenu, "the menu did not come back");
        if (Failure is not null) yield break;
        yield return UntilBalanceSettled();
        if (Failure is not null) yield break;
        BalanceAfter = ShownBalance();
        report?.Invoke(string.Create(CultureInfo.InvariantCulture, $"autoplay: back in the menu, balance {BalanceBefore} -> {BalanceAfter}"));
        End(linger: true);
    }

    /// <summary>
    /// The menu's balance is read once every change and read of it is back from the services (a
    /// match record included), as a person waits for the coin label to settle.
    /// </summary>
    private IEnumerator UntilBalanceSettled()
    {
        // the menu's panels ask for the profile as they come up
        yield return null;
        yield return Until(() => Gm.balanceSync.Settled, "the balance did not settle");
    }

    /// <summary>
    /// Ends the run. After a finished run the window stays a moment in the menu: the services may run
    /// inside it, and the other window reads its own balance from them about now.
    /// </summary>
    private void End(bool linger = false)
    {
        Done = true;
        if (Players is { IsAlive: true } players) players.GameObject.Destroy();
        if (linger) StartCoroutine(FinishLater());
        else finished?.Invoke();
    }

    private IEnumerator FinishLater()
    {
        yield return new WaitForSeconds(LingerSeconds);
        finished?.Invoke();
    }

    /// <summary>How long a window that is done stays in the menu before it ends.</summary>
    public const float LingerSeconds = 6f;

    // ---- what the player sees ----

    /// <summary>The balance the menu's coin label shows (its digits, grouping blanks left out).</summary>
    private static long? ShownBalance()
    {
        var label = Gm.coinsTextMenu;
        var text = label?.GetComponent<Text>() ?? label?.GetComponentInChildren<Text>(includeInactive: true);
        var digits = new string((text?.Content ?? "").Where(char.IsAsciiDigit).ToArray());
        return long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var balance) ? balance : null;
    }

    private IEnumerator Shot(string name)
    {
        if (shotsFolder is null) yield break;
        yield return WaitForEndOfFrame.Instance;
        var count = (Players?.Results.Count ?? 0) + (name == "versus" ? 1 : 0);
        var path = Path.Combine(shotsFolder, string.Create(CultureInfo.InvariantCulture, $"{name}-{count}.png"));
        try
        {
            Directory.CreateDirectory(shotsFolder);
            if (SaveScreen(path) == true) Log.Info("autoplay: picture saved to " + path);
            else Log.Warning("autoplay: the screen could not be saved to " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("autoplay: the screen could not be saved: " + e.Message);
        }
    }

    protected override IEnumerator Stuck() => Shot("stuck");

    private bool quitting;

    /// <summary>The services lost: the player stops playing and quits through the no-connection dialog's button, as a person would.</summary>
    protected override void Update()
    {
        if (quitting || Gm.playfabManager is not PlayFabManager { IsAlive: true, ServicesLost: true }) return;
        quitting = true;
        StartCoroutine(QuitWithoutServices());
    }

    private IEnumerator QuitWithoutServices()
    {
        Done = true;
        if (Players is { IsAlive: true } players) players.GameObject.Destroy();
        report?.Invoke("autoplay: the services were lost; the no-connection dialog quits the game");
        yield return Shot("noconnection");
        var dialog = Runtime.FindObjectOfType<Core.ConnectionLostController>(includeInactive: true)?.canvas;
        var quit = dialog?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == "Quit");
        if (quit is not null) yield return Tap(quit.GameObject, () => true);
        // a dialog that could not be tapped still ends the run
        finished?.Invoke();
    }

    protected override void Stopped() => End();
}
