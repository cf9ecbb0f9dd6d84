/*
 * Keeps a player panel in step with the backend, GameManager and the stored preferences. Enabling
 * it draws the avatar and cue from GameManager and requests the profile; the reply goes to
 * OnProfileReply, which checks it, then to ApplyProfile, which fills the labels and writes the
 * values back to GameManager. Start wires the buttons and begins the players-online loop. Name and
 * phone edits go out as PATCH requests, and the labels follow once the backend accepts them.
 * Practice hands over through GameManager and a scene load, a withdrawal through an
 * IWithdrawalSender.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using EightBall.Engine.Device;
using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.Storage;
using EightBall.Engine.Timing;
using EightBall.Engine.UI;
using EightBall.Game.Backend;
using EightBall.Game.Core;

namespace EightBall.Game.Menus;

/// <summary>What the profile panel hands a withdrawal to: the payment handler on the panel's object.</summary>
public interface IWithdrawalSender
{
    /// <summary>
    /// The amount is text formatted from a parsed int, so a field holding " 25 " arrives as "25";
    /// the method is the panel's current paymentMethod.
    /// </summary>
    void SendWithdraw(string amount, string method);
}

/// <summary>
/// The menu's profile panel: the player's name, phone number, statistics, avatar and equipped cue,
/// the players-online and lobby labels, the chosen country, the withdrawal field and the practice
/// entry. It fetches the profile each time it is enabled and changes the display name and the phone
/// number on the backend; its backend calls run as tasks of the panel and end with it.
/// </summary>
public sealed class Settings : Component, IPlayerProfilePanel
{
    public const string DataPath = "/users/me/data";
    public const string DisplayNamePath = "/users/me/display-name";
    public const string PhonePath = "/users/me/phone";
    public const float PhoneDialogSeconds = 10f;
    public const int PracticeTrials = 1000;
    public const int PracticeTrialsOf = 100;
    public const string GameSceneName = "GameScene";

    /// <summary>The profile reply; its fields are the keys.</summary>
    public sealed class ProfileDataResponse
    {
        public string? id;
        public string? email;
        public string? displayName;
        public string? ownedCues;
        public string? ownedChats;
        public string? usedCue;
        public bool ownEmojiPack;
        public string? phoneNumber;
        /// <summary>
        /// Stays 0 when the reply leaves it out; ApplyProfile then keeps the id already in
        /// GameManager.
        /// </summary>
        public int avatarId;
        public int gamesWon;
        public int gamesLost;
        public int gamesPlayed;
        /// <summary>
        /// Null when the reply has no wallet, and then the coin count and its labels are left
        /// alone.
        /// </summary>
        public WalletData? wallet;
    }

    public sealed class WalletData
    {
        public int balance;
    }

    /// <summary>The players-online count the label shows: the online core's counter, 0 before it runs.</summary>
    public static Func<int> PlayersOnlineCount { get; set; } = () => Online.PlayersCount.Instance is { IsAlive: true } counter ? counter.photonPlayersOnline : 0;

    /// <summary>The lobby's name while the multiplayer client is in one, else null.</summary>
    public static Func<string?> CurrentLobbyName { get; set; } = () =>
        GameManager.Instance.playfabManager is Online.PlayFabManager { IsAlive: true, Client.InLobby: true } ? Online.PlayFabManager.LobbyName : null;

    public Image? avatarImage, menuAvatarImage, matchmakingSprite;
    /// <summary>
    /// Indexed by avatar id: ids from 1 up choose their own entry, and entry 0 is the fallback
    /// picture.
    /// </summary>
    public List<Sprite?> avatarSprites = [];
    /// <summary>
    /// Indexed directly by GameManager's cueIndex, so entry 0 is an ordinary cue here and not a
    /// fallback.
    /// </summary>
    public List<Sprite?> cueSprites = [];
    public Image? currentCueSprite;
    public Text? playerNameText;
    public InputField? phoneNumberInput, displayNameInput;
    public InputField? withdrawField;
    public Text? gamesPlayedText, winsText, lossesText;
    public Text? phoneNumberText;
    public Text? menuNameText;
    public Text? practiceTrialsText;
    public Text? rankText;
    public Text? lobbyNameText, countryText, playersOnline;
    public GameObject? loadingBar;
    public GameObject? phoneNumberDialog;
    public GameObject? leaderboardCanvas, storeCanvas;
    public Button? logoutBtn, withdrawBtn;
    public string paymentMethod = "paystack";

    /// <summary>Draws the practice table; tests pass a seeded one.</summary>
    public Random random = Random.Shared;

    private static GameManager Gm => GameManager.Instance;

    protected override void OnEnable() => RefreshPlayerUI();

    protected override void Start()
    {
        loadingBar?.SetActive(true);
        AddButtons();
        GetPlayerCues();
        if (!string.IsNullOrEmpty(Gm.nameMy) && menuNameText is not null) menuNameText.Content = StaticStrings.StripEmoji(Gm.nameMy) ?? "";
        // Applies an id the list can show and skips the fallback: with 5 pictures, ids 1 to 4 are
        // drawn, while 0 or 5 leave the images as they are.
        if (Gm.avatarId >= 1 && Gm.avatarId < avatarSprites.Count) LoadAvatarChoice();
        storeCanvas?.SetActive(false);
        StartCoroutine(PlayersOnlineTask());
        // The preferences are read when there is no manager or it returns null; an empty string
        // from the manager is shown as it is.
        if (countryText is not null) countryText.Content = PlayerPrefsManager.Instance?.GetPlayerPrefsCountry() ?? PlayerPrefs.GetString(PreferenceKeys.SelectedCountry, "");
        leaderboardCanvas?.SetActive(true);
        loadingBar?.SetActive(false);
        phoneNumberDialog?.SetActive(false);
    }

    /// <summary>
    /// The avatar and cue are drawn from GameManager's present values without waiting for the
    /// profile reply.
    /// </summary>
    public void RefreshPlayerUI()
    {
        Log.Info("Settings: Refreshing player UI.");
        GetPlayerProfile();
        LoadAvatarChoice();
        GetPlayerCues();
    }

    public void GetPlayerProfile()
    {
        // The request is sent as authorized, so without a live session and a token it is skipped
        // and the labels keep their content.
        var session = Session();
        if (session is not { IsAlive: true } || string.IsNullOrEmpty(session.Token))
        {
            Log.Warning("No session token available, skipping profile fetch.");
            return;
        }
        // The profile carries the wallet too; its balance counts only if no change overtook the read.
        var sync = Gm.balanceSync;
        // Taken before the request starts, so that a balance change made while it is under way can
        // be told apart when the reply comes.
        var stamp = sync.Now();
        var read = sync.BeginRead(this);
        StartCoroutine(BackendHttp.Call(HttpMethod.Get, BackendHttp.Url(DataPath), null, authorized: true, reply =>
        {
            // Closed before the reply is examined, so a failed reply, an unreadable one or a dead
            // panel still ends the read. Whether the stamp is current is judged now, at reply
            // time.
            read.End();
            OnProfileReply(reply, sync.IsCurrent(stamp));
        }));
    }

    /// <summary>
    /// Lets a reply through in three steps: the panel must be alive, the call must have succeeded
    /// and the body must be a readable JSON object. A reply stopped at one of them changes no label
    /// and nothing in GameManager.
    /// </summary>
    private void OnProfileReply(BackendReply reply, bool balanceCurrent)
    {
        if (!IsAlive) return;
        if (!reply.Success)
        {
            Log.Error("GetPlayerProfile failed: " + reply.Text);
            return;
        }
        Log.Info("Profile raw response: " + WithoutEmail(reply.Text));
        ProfileDataResponse data;
        try
        {
            // A body that is not an object is thrown as a JsonException, so it ends in the same
            // catch as a field that cannot be read.
            if (!BackendJson.IsObject(reply.Text, out var why)) throw new JsonException(why);
            data = BackendJson.Read<ProfileDataResponse>(reply.Text);
        }
        catch (JsonException e)
        {
            Log.Error("GetPlayerProfile: the profile reply could not be read: " + e.Message);
            return;
        }
        ApplyProfile(data, balanceCurrent);
    }

    /// <summary>
    /// The wallet comes last because a reply without one returns early; a step added below that
    /// check would be skipped for such a reply.
    /// </summary>
    private void ApplyProfile(ProfileDataResponse data, bool balanceCurrent)
    {
        var name = StaticStrings.StripEmoji(data.displayName) ?? "";
        SetName(name);
        if (string.IsNullOrEmpty(data.phoneNumber))
        {
            Log.Info("No phone number detected, prompt user to set one.");
            showPhoneNumberDialog();
        }
        else
        {
            if (phoneNumberText is not null) phoneNumberText.Content = data.phoneNumber;
            PlayerPrefs.SetString(PreferenceKeys.PhoneNumber, data.phoneNumber);
        }
        // Ids below 1, including the 0 of a missing field, do not overwrite the current choice.
        if (data.avatarId >= 1) Gm.avatarId = data.avatarId;
        SetNumber(gamesPlayedText, data.gamesPlayed);
        SetNumber(winsText, data.gamesWon);
        SetNumber(lossesText, data.gamesLost);
        (Gm.gameplayed, Gm.wins, Gm.losses) = (data.gamesPlayed, data.gamesWon, data.gamesLost);
        SetNumber(rankText, data.gamesWon);
        if (data.wallet is not { } wallet) return;
        // Example: the read starts at 500 coins, a purchase brings the count to 400, then the
        // reply arrives still saying 500. Storing it would bring back the spent coins, so the old
        // figure is dropped and a fresh read is requested.
        if (!balanceCurrent)
        {
            Log.Info("Profile: the balance changed while the profile was read; it is read again.");
            CurrencyService.RefreshBalance();
        }
        else
        {
            // Set before the two label calls, which are passed no amount.
            Gm.coinsCount = wallet.balance;
            CurrencyService.UpdateCoinsTextMenu();
            CurrencyService.UpdateCoinsTextShop();
        }
    }

    /// <summary>
    /// With 5 pictures, ids 1 to 4 choose their own and 0, 5 or a negative id falls back to picture
    /// 0. If the list is empty or picture 0 is null, the fallback gives up and leaves the images
    /// and avatarMy unchanged.
    /// </summary>
    public void LoadAvatarChoice()
    {
        var id = Gm.avatarId;
        Sprite? picture;
        if (id >= 1 && id < avatarSprites.Count) picture = avatarSprites[id];
        else
        {
            picture = avatarSprites.Count > 0 ? avatarSprites[0] : null;
            if (picture is null) return;
        }
        if (avatarImage is not null) avatarImage.Sprite = picture;
        if (menuAvatarImage is not null) menuAvatarImage.Sprite = picture;
        if (matchmakingSprite is not null) matchmakingSprite.Sprite = picture;
        // InitMenuScript.Start reads this sprite for the menu header's avatar.
        Gm.avatarMy = picture;
    }

    /// <summary>
    /// With 3 pictures, indices 0 to 2 are valid. A panel without a cue image returns before the
    /// index is checked, so it logs no error.
    /// </summary>
    public void GetPlayerCues()
    {
        if (currentCueSprite is null) return;
        var index = Gm.cueIndex;
        if (index < 0 || index >= cueSprites.Count)
        {
            // An index the picture list does not hold keeps the picture shown.
            Log.Error("Settings: no cue picture for cue index " + index.ToString(CultureInfo.InvariantCulture) + ".");
            return;
        }
        currentCueSprite.Sprite = cueSprites[index];
    }

    /// <summary>
    /// Outside a lobby the label keeps its last text and is not cleared.
    /// </summary>
    public void DisplayLobbyInfo()
    {
        if (CurrentLobbyName() is { } lobby && lobbyNameText is not null) lobbyNameText.Content = "Lobby Name: " + lobby;
    }

    public void UpdateLobbyInfo() => DisplayLobbyInfo();

    public void OnJoinedLobby() => DisplayLobbyInfo();

    public void LoadingCanvas(bool state) => loadingBar?.SetActive(state);

    public void showPhoneNumberDialog() => StartCoroutine(PhoneDialogTask());

    /// <summary>
    /// The dialog closes by itself after PhoneDialogSeconds, or sooner when UpdatePhoneNumber
    /// succeeds.
    /// </summary>
    private IEnumerator PhoneDialogTask()
    {
        phoneNumberDialog?.SetActive(true);
        yield return new WaitForSeconds(PhoneDialogSeconds);
        phoneNumberDialog?.SetActive(false);
    }

    public void UpdateDisplayName()
    {
        // Trimmed before the length check, so a name of nothing but spaces counts as empty and is
        // not sent.
        var typed = (displayNameInput?.Text ?? "").Trim();
        if (typed.Length == 0)
        {
            Log.Warning("Display name is empty.");
            return;
        }
        var name = StaticStrings.StripEmoji(typed) ?? "";
        loadingBar?.SetActive(true);
        // Quote supplies the surrounding quotation marks, so none are added around the name here.
        var body = "{\"displayName\":" + BackendJson.Quote(name) + "}";
        StartCoroutine(BackendHttp.Call(HttpMethod.Patch, BackendHttp.Url(DisplayNamePath), body, authorized: true, reply =>
        {
            if (!IsAlive) return;
            // Hidden before the result is checked, so that a failed update does not leave the
            // loading bar showing.
            loadingBar?.SetActive(false);
            if (!reply.Success)
            {
                Log.Error("Failed to update display name: " + reply.Text);
                return;
            }
            Log.Info("Display name updated successfully: " + name);
            // Uses the name captured when the request was made, so typing in the field meanwhile
            // does not affect what is shown.
            SetName(name);
            // Fetched again at reply time, so the session is saved with the token, user id and
            // e-mail it holds now and just the name replaced.
            var session = Session();
            session.SaveSession(session.Token, session.UserId, session.Email, name);
        }));
    }

    public void UpdatePhoneNumber()
    {
        var number = phoneNumberInput?.Text ?? "";
        if (number.Length == 0)
        {
            Log.Warning("Phone number is empty.");
            return;
        }
        var body = "{\"phoneNumber\":" + BackendJson.Quote(number) + "}";
        StartCoroutine(BackendHttp.Call(HttpMethod.Patch, BackendHttp.Url(PhonePath), body, authorized: true, reply =>
        {
            if (!IsAlive) return;
            if (!reply.Success)
            {
                Log.Error("Failed to update phone number: " + reply.Text);
                return;
            }
            // The label and the stored number change after the backend accepts, so a failed
            // request leaves both as they were.
            Log.Info("Phone number updated successfully!");
            if (phoneNumberText is not null) phoneNumberText.Content = number;
            PlayerPrefs.SetString(PreferenceKeys.PhoneNumber, number);
            PlayerPrefs.Save();
            phoneNumberDialog?.SetActive(false);
        }));
    }

    public void SetPaymentType(string type)
    {
        paymentMethod = type;
        Log.Info("Payment Method Set to: " + type);
    }

    /// <summary>Practice on one device: 1000 trials shown, a random table from 0 to 8, straight into the game scene.</summary>
    public void SetTestCoins()
    {
        PlayerPrefs.SetInt(PreferenceKeys.Trials, PracticeTrials);
        var stored = PlayerPrefs.GetInt(PreferenceKeys.Trials, PreferenceKeys.DefaultTrials);
        // Shows the stored count over PracticeTrialsOf, which gives "1000 / 100" with the present
        // constants.
        if (practiceTrialsText is not null)
            practiceTrialsText.Content = stored.ToString(CultureInfo.InvariantCulture) + " / " + PracticeTrialsOf.ToString(CultureInfo.InvariantCulture);
        // Next excludes its upper bound, so 9 itself is not drawn. InitMenuScript.PlayOffline sets
        // the same three GameManager fields with table 0; they are set before the load so that the
        // game scene starts with them.
        Gm.tableNumber = random.Next(0, 9);
        Gm.offlineMode = true;
        Gm.roomOwner = true;
        Runtime.Scenes.LoadScene(GameSceneName);
    }

    /// <summary>
    /// Does nothing when the runtime has no IApplication service registered.
    /// </summary>
    public void ExitGame() => Runtime.Services.Find<IApplication>()?.Quit();

    public void ExitApplication() => ExitGame();

    public void AddButtons()
    {
        logoutBtn?.OnClick.AddListener(ExitGame);
        withdrawBtn?.OnClick.AddListener(Withdraw);
    }

    public void InitializeNonPlayFabUI() => AddButtons();

    /// <summary>The withdrawal button: the amount as a whole number goes to the payment handler with the payment method.</summary>
    public void Withdraw()
    {
        // Accepts surrounding spaces and a leading sign. Empty text, "2.5", "1,000" and numbers
        // outside the int range fail to parse and end here.
        if (!int.TryParse(withdrawField?.Text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out var amount))
        {
            Log.Error("Invalid amount entered, please enter a valid number.");
            return;
        }
        if (GetComponent<IWithdrawalSender>() is not { } handler)
        {
            Log.Error("Settings: no payment handler on the profile panel; the withdrawal was not sent.");
            return;
        }
        handler.SendWithdraw(amount.ToString(CultureInfo.InvariantCulture), paymentMethod);
    }

    /// <summary>The session object, found or made in this panel's runtime when no other runtime holds it.</summary>
    private SessionManager Session()
    {
        // Has to come before Instance is read; ??= leaves a runtime that was set earlier in place.
        SessionManager.HostRuntime ??= Runtime;
        return SessionManager.Instance;
    }

    /// <summary>
    /// Expects a name already passed through StripEmoji, as both callers do. GameManager gets it
    /// even when neither label is set.
    /// </summary>
    private void SetName(string name)
    {
        if (playerNameText is not null) playerNameText.Content = name;
        if (menuNameText is not null) menuNameText.Content = name;
        Gm.nameMy = name;
    }

    /// <summary>The reply as logged: the account's e-mail address never reaches the log.</summary>
    internal static string WithoutEmail(string body) =>
        System.Text.RegularExpressions.Regex.Replace(body, "(\"email\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"", "$1\"(hidden)\"");

    private static void SetNumber(Text? label, int value)
    {
        if (label is not null) label.Content = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Has no exit of its own and runs until the panel's tasks end. The wait stands outside the
    /// label check, so a missing label does not turn this into a loop that never yields.
    /// </summary>
    private IEnumerator PlayersOnlineTask()
    {
        while (true)
        {
            if (playersOnline is not null)
                playersOnline.Content = "Players Online: " + PlayersOnlineCount().ToString(CultureInfo.InvariantCulture);
            yield return new WaitForSeconds(1f);
        }
    }
}
