using System.Collections;
using System.Globalization;
using System.Text;
using EightBall.Engine;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;
using EightBall.Engine.UI;
using EightBall.Game.Backend;
using EightBall.Game.Core;
using EightBall.Game.Online;
using EightBall.Game.Scenes;
using EightBall.Game.Social;
using EightBall.Game.Wallet;

namespace EightBall.Game.Autoplay;

/// <summary>
/// Two windows that become friends and play a private match by themselves, through the menu's own
/// screens: each registers a fresh account, writes its user id into a shared pair file and waits for
/// the other's. The first in the file (the challenger) adds the other as a friend, opens the friends
/// screen, presses Challenge on the friend's row and picks a table; the friend's invitation dialog
/// comes up and it presses Accept; the challenger's acceptance dialog comes up and it confirms. Both
/// then meet in their private room through the versus screen and play the match with the simple
/// players. Every press is a tap of the pointer on the button, as a person's would be.
/// </summary>
public sealed class FriendsAutoplay : ScreenDriver
{
    public const string SceneName = "FriendsAutoplay";
    public const string ObjectName = "FriendsAutoplay";

    /// <summary>Longest wait for the other window: to write its id, and (for the friend) for the invitation.</summary>
    public const double PartnerTimeoutSeconds = 300;

    /// <summary>Coins each fresh account deposits, enough for the table's fee.</summary>
    public const int StartCoins = 10_000;

    /// <summary>The table card the challenger picks: the first of the list.</summary>
    public const int TableNumber = 1;

    public const string FriendsButtonName = "Friends";
    public const string ChallengeButtonName = "ChallengeButton";
    public const string AcceptButtonName = "AcceptButton";
    public const string PhonePromptName = "PhoneNumberDialog";
    public const string CountryCode = "GH";

    public string pairFile = "";
    public bool exitAfterMatch;

    public PlayFabManager? Core { get; private set; }
    public AutoplayPlayers? Players { get; private set; }

    /// <summary>This window challenges (the first id in the pair file); the other accepts.</summary>
    public bool Challenger { get; private set; }

    private string otherId = "";

    public static string ReportLine(AutoplayMatch m) =>
        string.Create(CultureInfo.InvariantCulture, $"autoplay: friends match over, winner {m.Winner}, {m.Shots} shots");

    /// <summary>Registers the scene that starts this window's side; load it to begin.</summary>
    public static void Register(GameRuntime runtime, string pairFile, bool exitAfterMatch, int seed, Action<string>? report, Action? finished) =>
        runtime.Scenes.Register(SceneName, scene =>
        {
            var core = new GameObject(PlayFabManager.ObjectName);
            core.AddComponent<PlayFabManager>();
            scene.Add(core);
            var driver = Create<FriendsAutoplay>(ObjectName, seed, report, finished);
            driver.pairFile = pairFile;
            driver.exitAfterMatch = exitAfterMatch;
            scene.Add(driver.GameObject);
        });

    protected override void Awake() => Runtime.Scenes.DontDestroyOnLoad(GameObject);

    protected override void Start()
    {
        Core = Runtime.FindObjectOfType<PlayFabManager>();
        base.Start();
    }

    protected override IEnumerator Run()
    {
        if (Core is null || input is null)
        {
            Stop("there is no online core or no pointer input");
            yield break;
        }
        var core = Core;
        yield return AutoplayAccount.RegisterAndLogIn(core, Stop);
        if (Failure is not null) yield break;
        // what a login starts: the room service and the chat with the new session
        core.GetPhotonToken();
        core.ConnectToChat();
        yield return Until(() => core.chatOnline && core.Client.InLobby, "the chat and the room service did not answer");
        if (Failure is not null) yield break;
        yield return TopUp();
        if (Failure is not null) yield break;

        yield return FindPartner(core.Session!.UserId);
        if (Failure is not null) yield break;
        yield return BecomeFriends();
        if (Failure is not null) yield break;

        Runtime.Scenes.LoadScene(MenuSceneBuilder.SceneName);
        yield return Until(() => Gm.initMenuScript is { IsAlive: true } && Gm.facebookFriendsMenu is { IsAlive: true } && Dialog() is not null,
            "the menu did not come up");
        if (Failure is not null) yield break;
        // the profile's reply comes in and may prompt for a phone number
        yield return new WaitForSeconds(2f);
        yield return Challenger ? Challenge() : Accept();
        if (Failure is not null) yield break;

        // the versus screen meets the two in their private room and starts the table
        yield return Until(() => Gm.cueController is { IsAlive: true } && !Gm.iWon && !Gm.iLost, "the match did not start", StepTimeoutSeconds * 2);
        if (Failure is not null) yield break;
        var room = core.Client.CurrentRoom?.Name ?? "";
        Log.Info($"autoplay: friends match with {Gm.nameOpponent} in room {room}; playing.");
        Players = AutoplayPlayers.Install(Runtime, 1, seed, null, MatchPlayed);
        Players.seat = Gm.roomOwner ? 1 : 2;
        yield return new WaitForSeconds(3f);
        Picture("table");
    }

    private void MatchPlayed()
    {
        if (Players?.Results.LastOrDefault() is { } match)
        {
            Picture("over");
            if (match.Finished) report?.Invoke(ReportLine(match));
            else Log.Warning($"autoplay: the friends match was abandoned after {match.Shots} shots");
        }
        if (exitAfterMatch) finished?.Invoke();
    }

    /// <summary>
    /// Coins for the table's fee, come in as a player's do: a deposit confirmed on the local services'
    /// stand-in payments page (as its Confirm button sends it); then the balance read back from the wallet.
    /// </summary>
    private IEnumerator TopUp()
    {
        BackendReply? issued = null;
        yield return BackendHttp.Call(HttpMethod.Post, StaticStrings.ApiBaseUrl + PaymentHandler.PaymentTokenPath,
            "{\"kind\":\"deposit\",\"amount\":" + StartCoins.ToString(CultureInfo.InvariantCulture) + "}", authorized: true, r => issued = r);
        string? token = null;
        if (issued is { Success: true })
        {
            try
            {
                using var reply = System.Text.Json.JsonDocument.Parse(issued.Text);
                if (reply.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object && reply.RootElement.TryGetProperty("token", out var value)
                    && value.ValueKind == System.Text.Json.JsonValueKind.String)
                    token = value.GetString();
            }
            catch (System.Text.Json.JsonException)
            {
                token = null;
            }
        }
        if (token is null)
        {
            Stop("the services gave no deposit token: " + issued?.Text);
            yield break;
        }
        var confirm = BackendHttp.Client.PostAsync(StaticStrings.ApiBaseUrl + PaymentHandler.LocalPagesPath + "/confirm",
            new FormUrlEncodedContent([new("accessToken", token)]));
        yield return new WaitForTask(confirm);
        if (confirm.IsFaulted || !confirm.Result.IsSuccessStatusCode)
        {
            Stop("the stand-in payments page did not take the deposit");
            yield break;
        }
        var until = Time.TimeSinceStart + StepTimeoutSeconds;
        while (Time.TimeSinceStart < until)
        {
            yield return new WaitForSeconds(0.5f);
            CurrencyService.BalanceResult? balance = null;
            CurrencyService.RefreshBalance();
            CurrencyService.GetBalance(r => balance = r);
            while (balance is null) yield return null;
            if (balance.Success && balance.Balance >= StartCoins) yield break;
        }
        Stop("the wallet did not take the coins");
    }

    /// <summary>Writes this window's id into the pair file and waits for the other's.</summary>
    private IEnumerator FindPartner(string ownId)
    {
        var until = Time.TimeSinceStart + PartnerTimeoutSeconds;
        int place;
        while (!FriendsPairFile.TryJoin(pairFile, ownId, out place, out var problem))
        {
            if (problem is not null)
            {
                Stop(problem);
                yield break;
            }
            if (Time.TimeSinceStart > until)
            {
                Stop("the pair file " + pairFile + " stayed locked");
                yield break;
            }
            yield return new WaitForSeconds(0.2f);
        }
        Challenger = place == 0;
        Log.Info($"autoplay: in the pair file as {(Challenger ? "the challenger" : "the friend")}; waiting for the other window.");
        while (true)
        {
            var ids = FriendsPairFile.Read(pairFile, out var problem);
            if (problem is not null)
            {
                Stop(problem);
                yield break;
            }
            if (ids?.Count == 2)
            {
                otherId = ids[1 - place];
                yield break;
            }
            if (Time.TimeSinceStart > until)
            {
                Stop("no other window wrote its id into " + pairFile);
                yield break;
            }
            yield return new WaitForSeconds(0.5f);
        }
    }

    /// <summary>
    /// Each adds the other with the call the game's add-friend makes: the challenger asks, the friend
    /// adds back (a friendship needs both); then each waits until the backend says they are friends.
    /// </summary>
    private IEnumerator BecomeFriends()
    {
        var until = Time.TimeSinceStart + PartnerTimeoutSeconds;
        bool? added = null;
        FriendsService.AddFriend(otherId, (ok, _) => added = ok);
        while (added is null) yield return null;
        if (added != true)
        {
            Stop("the backend did not add the friend");
            yield break;
        }
        while (true)
        {
            bool? friends = null;
            FriendsService.CheckFriend(otherId, (f, _) => friends = f);
            while (friends is null) yield return null;
            if (friends == true) break;
            if (Time.TimeSinceStart > until)
            {
                Stop("the two never became friends");
                yield break;
            }
            yield return new WaitForSeconds(1f);
        }
        // said again now that there is a friend to hear it, and to hear the friend's
        Core!.chatClient?.SetOnlineStatus(PlayFabManager.StatusOnline);
        Log.Info("autoplay: friends with " + otherId + ".");
    }

    /// <summary>Menu → Friends, Challenge on the friend's row, the table card; then the friend's acceptance is confirmed.</summary>
    private IEnumerator Challenge()
    {
        // The friend's country must be chosen before the invitation comes, or the fee (in this window's
        // currency) would not be the one the friend's card asks (in dollars), and it drops the invitation.
        yield return Until(() => ReadFriendReady() == otherId, "the friend did not choose its country", PartnerTimeoutSeconds);
        if (Failure is not null) yield break;
        yield return TapButton(FriendsButtonName, null);
        if (Failure is not null) yield break;
        var menu = (FacebookFriendsMenu)Gm.facebookFriendsMenu!;
        GameObject? row = null;
        yield return Until(() => (row = menu.friendsObjects.FirstOrDefault(r => r.IsAlive && r.GetComponent<PlayFabFriendScript>()?.playfabID == otherId)) is not null,
            "the friend is not on the friends screen");
        if (Failure is not null) yield break;
        yield return new WaitForSeconds(1f);
        Log.Info("autoplay: the friends screen lists the friend; challenging.");
        yield return TapButton(ChallengeButtonName, row);
        if (Failure is not null) yield break;
        yield return Until(() => Gm.inviteFriendActivated && Gm.challengedFriendID == otherId && Gm.tablesCanvas?.ActiveInHierarchy == true,
            "the challenge did not open the table choice");
        if (Failure is not null) yield break;
        yield return new WaitForSeconds(1f);
        yield return ClosePrompts();
        yield return Until(TableCardPriced, "the table card did not show its fee in this window's currency");
        if (Failure is not null) yield break;
        yield return TapButton("Table" + TableNumber.ToString(CultureInfo.InvariantCulture), Gm.tablesCanvas);
        if (Failure is not null) yield break;
        Log.Info($"autoplay: invited the friend to table {TableNumber} for {Gm.payoutCoins}.");
        // the answer opens the dialog: the acceptance to confirm, or the can't-play notice with its OK button
        yield return Until(() => Dialog() is { panelController.isOpen: true } d && (d.type == "accepted" || d.okButton?.ActiveSelf == true),
            "the friend did not answer", PartnerTimeoutSeconds);
        if (Failure is not null) yield break;
        if (Dialog()!.type != "accepted")
        {
            Stop("the friend did not accept: " + Dialog()!.text?.Content);
            yield break;
        }
        yield return new WaitForSeconds(1f);
        Log.Info("autoplay: " + Dialog()!.text?.Content + "; confirming.");
        yield return TapButton(AcceptButtonName, Dialog()!.GameObject);
    }

    /// <summary>The friend's side: the invitation dialog comes up and its Accept is pressed.</summary>
    private IEnumerator Accept()
    {
        // The country first, as a person answers the first prompts: the invitation's fee is checked in its currency.
        yield return ClosePrompts();
        yield return Until(() => (PlayerPrefsManager.Instance?.GetPlayerPrefsCountryCode() ?? "").Length > 0, "no country was chosen");
        if (Failure is not null) yield break;
        WriteReady();
        yield return Until(() => Dialog()?.type == "invited", "no invitation came", PartnerTimeoutSeconds);
        if (Failure is not null) yield break;
        yield return new WaitForSeconds(1f);
        Log.Info("autoplay: " + Dialog()!.text?.Content + "; accepting.");
        yield return TapButton(AcceptButtonName, Dialog()!.GameObject);
    }

    private bool TableCardPriced() =>
        Runtime.FindObjectsOfType<Match.SelectedTabluButtonClicked>(includeInactive: true).FirstOrDefault(c => c.tableNumber == TableNumber) is { } card
        && card.GetComponent<CurrencyConverter>() is { Converted: true };

    /// <summary>Beside the pair file: the friend's id once its country is chosen (a stale file holds another id).</summary>
    private string ReadyFile => pairFile + ".ready";

    private void WriteReady()
    {
        try
        {
            File.WriteAllText(ReadyFile, Core?.Session?.UserId ?? "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Stop("the ready file " + ReadyFile + " could not be written (" + e.Message + ")");
        }
    }

    private string? ReadFriendReady()
    {
        try
        {
            return File.Exists(ReadyFile) ? File.ReadAllText(ReadyFile).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static PhotonChatListener? Dialog() =>
        Gm.invitationDialog is { IsAlive: true } d ? d.GetComponent<PhotonChatListener>() : null;

    /// <summary>Taps the middle of the button of that name (under <paramref name="under"/> when given) with the pointer.</summary>
    private IEnumerator TapButton(string name, GameObject? under)
    {
        yield return ClosePrompts();
        Picture(name);
        var button = Buttons(under).FirstOrDefault(b => b.Name == name && b.GameObject.ActiveInHierarchy);
        if (button is null)
        {
            Stop("there is no button " + name + " on the screen");
            yield break;
        }
        yield return Tap(button);
    }

    private int pictures;

    /// <summary>A picture of the screen next to the pair file, named by the window's role and the step, for a person to look at afterwards.</summary>
    private void Picture(string step)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(pairFile));
        if (folder is null) return;
        var name = string.Create(CultureInfo.InvariantCulture, $"friends-{(Challenger ? "a" : "b")}-{++pictures:00}-{step}.png");
        if (SaveScreen(Path.Combine(folder, name)) == false) Log.Warning("autoplay: the picture " + name + " was not saved");
    }

    /// <summary>
    /// What a new account is asked first, answered as a person would: its country (Ghana's flag is
    /// tapped) and its phone number (the prompt is closed with its close button).
    /// </summary>
    private IEnumerator ClosePrompts()
    {
        for (var i = 0; i < 4; i++)
        {
            if (Runtime.Find(CurrencyConverter.CountryDialogName) is { } countries)
            {
                var flags = countries.GetComponentsInChildren<FlagEntry>().Where(f => f.GameObject.ActiveInHierarchy && f.selectButton is not null).ToList();
                if ((flags.FirstOrDefault(f => f.countryCode == CountryCode) ?? flags.FirstOrDefault()) is not { } flag) yield break;
                Log.Info("autoplay: choosing the country " + flag.countryName + ".");
                Picture("country");
                yield return Tap(flag.selectButton!);
            }
            else if (Runtime.Find(PhonePromptName) is { } prompt
                     && prompt.GetComponentsInChildren<Button>().FirstOrDefault(b => b.Name == "Close") is { } close)
            {
                Log.Info("autoplay: closing the phone number prompt.");
                Picture("phone");
                yield return Tap(close);
            }
            else yield break;
            yield return new WaitForSeconds(0.5f);
        }
    }

    /// <summary>The pointer goes down and up on the middle of the button, and the screen is given a frame to answer.</summary>
    private IEnumerator Tap(Button button)
    {
        yield return Click(RectTransform.Of(button.GameObject).GetCanvasRect().Center);
        yield return null;
    }

    private IEnumerable<Button> Buttons(GameObject? under) =>
        under is not null
            ? under.GetComponentsInChildren<Button>()
            : Runtime.AllObjects().Select(o => o.GetComponent<Button>()).OfType<Button>();

    protected override void Stopped() => finished?.Invoke();
}

/// <summary>
/// The file two windows meet through: one user id a line, the first window's first. Each window
/// adds its line under an exclusive lock; a file with two other ids, or with a line that is not an id,
/// is refused with the reason.
/// </summary>
public static class FriendsPairFile
{
    public const int MaxIdLength = 64;

    /// <summary>Adds <paramref name="id"/> (once) and gives its place; false while another window holds the file, or with the problem.</summary>
    public static bool TryJoin(string path, string id, out int place, out string? problem)
    {
        place = -1;
        problem = null;
        try
        {
            using var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            var text = new StreamReader(file, Encoding.UTF8, leaveOpen: true).ReadToEnd();
            if (Parse(path, text, out problem) is not { } ids) return false;
            place = ids.IndexOf(id);
            if (place >= 0) return true;
            if (ids.Count >= 2)
            {
                problem = $"the pair file {path} already holds two other players (start with a new file)";
                return false;
            }
            file.Seek(0, SeekOrigin.End);
            var line = Encoding.UTF8.GetBytes((text.Length > 0 && !text.EndsWith('\n') ? "\n" : "") + id + "\n");
            file.Write(line);
            place = ids.Count;
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException e)
        {
            problem = $"the pair file {path} cannot be written: {e.Message}";
            return false;
        }
    }

    /// <summary>The ids in the file; null while it is locked or missing, or with the problem.</summary>
    public static List<string>? Read(string path, out string? problem)
    {
        problem = null;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Parse(path, new StreamReader(file, Encoding.UTF8).ReadToEnd(), out problem);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            problem = $"the pair file {path} cannot be read: {e.Message}";
            return null;
        }
    }

    /// <summary>The ids of a pair file's text: at most two, each a user id of letters, digits and "-".</summary>
    public static List<string>? Parse(string path, string text, out string? problem)
    {
        problem = null;
        var ids = text.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToList();
        if (ids.Count > 2 || ids.Any(i => i.Length > MaxIdLength || !i.All(c => char.IsAsciiLetterOrDigit(c) || c == '-')))
        {
            problem = $"the pair file {path} holds something other than two user ids";
            return null;
        }
        return ids;
    }
}
