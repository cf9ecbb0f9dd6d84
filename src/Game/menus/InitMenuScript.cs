using System.Collections;
using System.Globalization;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.Storage;
using EightBall.Engine.UI;
using EightBall.Game.Core;

namespace EightBall.Game.Menus;

/// <summary>
/// The main menu's controller: registers the menu's shared objects in <see cref="GameManager"/>, switches
/// between the main menu and the table screen, starts one-device play, logs out, and makes every scene
/// change through <see cref="SwapScene"/> behind the loading panel.
/// </summary>
public sealed partial class InitMenuScript : Component
{
    public const string LoginSceneName = "LoginSplash";
    public const string GameSceneName = "GameScene";
    public const string TableNumberObjectName = "TextTableNumber";

    public GameObject? videoRewardText;
    public GameObject? playerAvatar;
    public GameObject? fbFriendsMenu;
    public GameObject? matchPlayer;
    public GameObject? backButtonMatchPlayers;
    public GameObject? MatchPlayersCanvas;
    public GameObject? menuCanvas;
    public GameObject? tablesCanvas;
    public GameObject? gameTitle;
    public GameObject? changeDialog;
    public GameObject? coinsText;
    public GameObject? coinsTextShop;
    public GameObject? coinsTab;
    public GameObject? loadingPanel;
    public PanelController? tablesPanelController;
    public GameObject? dialog;

    /// <summary>The header's name label: the player's name as plain text.</summary>
    public Text? playerName;

    protected override void Start()
    {
        var gm = GameManager.Instance;
        gm.dialog = dialog;
        if (videoRewardText?.GetComponentInChildren<Text>(includeInactive: true) is { } reward)
            reward.Content = "+" + StaticStrings.rewardForVideoAd.ToString(CultureInfo.InvariantCulture);
        gm.tablesCanvas = tablesCanvas;
        gm.facebookFriendsMenu = FriendsListOf(fbFriendsMenu);
        gm.matchPlayerObject = matchPlayer;
        gm.backButtonMatchPlayers = backButtonMatchPlayers;
        gm.MatchPlayersCanvas = MatchPlayersCanvas;
        if (gm.avatarMy is { } avatar && playerAvatar?.GetComponent<Image>() is { } picture) picture.Sprite = avatar;
        gm.coinsTextMenu = coinsText;
        gm.coinsTextShop = coinsTextShop;
        RefreshCoinLabels();
        if (playerName is not null) playerName.Content = StaticStrings.StripEmoji(gm.nameMy) ?? "";
        gm.initMenuScript = this;
#pragma warning disable CS0162 // the constant may change with a build
        if (StaticStrings.hideCoinsTabInShop) coinsTab?.SetActive(false);
#pragma warning restore CS0162
    }

    public void ShowSelectTableScene(bool challengeFriend)
    {
        if (!challengeFriend) GameManager.Instance.inviteFriendActivated = false;
        if (StaticStrings.showAdOnSelectTableScene) menuCanvas?.SetActive(false);
        tablesCanvas?.SetActive(true);
        if (challengeFriend) tablesPanelController?.TogglePanel();
        gameTitle?.SetActive(false);
    }

    public void BackToMenuFromTableSelect()
    {
        tablesCanvas?.SetActive(false);
        menuCanvas?.SetActive(true);
        gameTitle?.SetActive(true);
    }

    public void PlayOffline()
    {
        var gm = GameManager.Instance;
        gm.tableNumber = 0;
        gm.offlineMode = true;
        gm.roomOwner = true;
        StartCoroutine(SwapScene(GameSceneName));
    }

    public void SetTableNumber()
    {
        var label = Runtime.Scenes.ActiveScene.AllObjects()
            .FirstOrDefault(o => o.Name == TableNumberObjectName && o.ActiveInHierarchy)?.GetComponentInChildren<Text>();
        if (label is not null && int.TryParse(label.Content, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            GameManager.Instance.tableNumber = n;
    }

    public void ShowChangeDialog() => changeDialog?.SetActive(true);

    /// <summary>Shows the loading panel and loads the scene in the background; the old scene goes when it activates.</summary>
    public IEnumerator SwapScene(string newScene)
    {
        loadingPanel?.SetActive(true);
        yield return Runtime.Scenes.LoadSceneAsync(newScene);
    }

    /// <summary>Starts <see cref="SwapScene"/> as a task of this controller.</summary>
    public void StartSwapScene(string newScene) => StartCoroutine(SwapScene(newScene));

    /// <summary>Destroys a persistent manager's object at once, if it still exists.</summary>
    private static void DestroyNow(Component? manager)
    {
        if (manager is { IsAlive: true }) manager.GameObject.Destroy();
    }
}
