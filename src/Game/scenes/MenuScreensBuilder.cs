/*
 * Builds the main menu's object tree in code and returns the pieces in one holder. Build makes the
 * root canvas first, hangs the header, title, menu and table screen under it, then adds two
 * dialogs and the loading screen as separate screens of the scene. It wires the group button and
 * the dialogs' dismiss buttons itself; the other buttons get no listener here and are handed over
 * in MenuScreens for the code that drives the menu. The table screen, dialogs and loading screen
 * start hidden, so that code has to activate them.
 */
using System.Numerics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;
using EightBall.Game.Art;
using EightBall.Game.Menus;

namespace EightBall.Game.Scenes;

/// <summary>The objects of the menu scene's screens, as the menu controller is wired to them.</summary>
public sealed class MenuScreens
{
    /// <summary>
    /// The members are required, so a new one added here stops Build from compiling until its
    /// initializer at the end sets it too.
    /// </summary>
    public required Canvas root;
    public required GameObject header, gameTitle, menuCanvas, tablesCanvas, loadingPanel, dialog, changeDialog;
    public required GameObject playerAvatar, coinsText, videoRewardText;
    public required Text playerName;
    public required Button playOnlineButton, playOfflineButton, friendsButton, logoutButton, profileButton, optionsButton, shopButton, leaderboardButton;
    public required RectTransform tablesPanel;
    public required PanelController tablesPanelController;
    public required Button tablesBackButton, dialogOkButton, changeDialogCloseButton;
}

/// <summary>Lays out the main menu: a header with the player and the balance, the title, the menu and the table screen.</summary>
public static class MenuScreensBuilder
{
    private static readonly Vector2 MenuButton = new(640, 104);

    public static MenuScreens Build(Scene scene)
    {
        var canvas = UiKit.Screen(scene, "MenuRoot");
        var root = canvas.RectTransform;

        var header = root.CreateChild("Header");
        // The header hangs from the middle of the top edge, 20 units down. The size given here is
        // repeated for the panel picture on the next line, so change the two together or the
        // picture is stretched.
        header.Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(1840, 120));
        header.GameObject.AddComponent<Image>().Sprite = UiArt.Panel(1840, 120);
        var avatar = header.CreateChild("PlayerAvatar");
        avatar.Place(new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(92, 92));
        avatar.GameObject.AddComponent<Image>().Sprite = ProfileArt.Avatar(ProfileArt.NoChoiceAvatar, 92);
        var name = UiKit.Label(header, "PlayerName", "", UiStyle.HeadingSize, new Vector2(700, 80), new Vector2(-390, 0), alignment: TextAlignment.MiddleLeft, bold: true);
        var coins = header.CreateChild("Coins");
        coins.Place(new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(360, 84));
        // With the pivot on the right edge, the offset of -40 measures from that edge: the field
        // ends 40 units inside the header and would grow to the left if it were made wider.
        coins.Pivot = new Vector2(1, 0.5f);
        coins.GameObject.AddComponent<Image>().Sprite = UiArt.Field(360, 84);
        var coinIcon = coins.CreateChild("Icon");
        coinIcon.Place(new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(60, 60));
        coinIcon.GameObject.AddComponent<Image>().Sprite = UiArt.Coin(60);
        var coinsLabel = UiKit.Label(coins, "CoinsText", "0", UiStyle.HeadingSize, new Vector2(250, 80), new Vector2(40, 0), UiStyle.Accent, TextAlignment.MiddleRight, bold: true);
        var reward = UiKit.Label(header, "VideoReward", "", UiStyle.BodySize, new Vector2(200, 60), new Vector2(330, 0), UiStyle.Accent);
        // the reward of a rewarded video; this game shows no videos, so beside the balance it would only puzzle
        reward.GameObject.SetActive(false);

        var title = root.CreateChild("GameTitle");
        title.SetSize(new Vector2(1200, 240));
        // Positions from here on count from the centre of the parent, with y upwards. The title
        // box is 240 high around y 250, so it covers 130 to 370 and stays above the first menu
        // button, whose top is at 20 + 52 = 72.
        title.AnchoredPosition = new Vector2(0, 250);
        UiKit.BallLogo(title, new Vector2(-300, 0), 150);
        UiKit.Label(title, "Text", "8 Ball Pool", UiStyle.TitleSize * 1.25f, new Vector2(560, 130), new Vector2(95, 0), bold: true);

        var menu = root.CreateChild("MenuCanvas");
        menu.Stretch();
        var online = UiKit.Button(menu, "PlayOnline", "Play online", MenuButton, new Vector2(0, 20));
        var offline = UiKit.Button(menu, "PlayOffline", "Play on this device", MenuButton, new Vector2(0, -110), UiKit.ButtonKind.Accent);
        // The small buttons stand on a grid 330 units wide per column, 310 for the button and 20
        // for the gap, which gives the centres -495, -165, 165 and 495. A further button fits the
        // grid at x -495, y -350.
        var friends = UiKit.Button(menu, "Friends", "Friends", new Vector2(310, 96), new Vector2(-165, -240), UiKit.ButtonKind.Secondary);
        var logout = UiKit.Button(menu, "Logout", "Log out", new Vector2(310, 96), new Vector2(165, -240), UiKit.ButtonKind.Secondary);
        var profile = UiKit.Button(menu, "Profile", "Profile", new Vector2(310, 96), new Vector2(-165, -350), UiKit.ButtonKind.Secondary);
        var options = UiKit.Button(menu, "Options", "Options", new Vector2(310, 96), new Vector2(165, -350), UiKit.ButtonKind.Secondary);
        var shop = UiKit.Button(menu, "Shop", "Shop", new Vector2(310, 96), new Vector2(-495, -240), UiKit.ButtonKind.Accent);
        var leaders = UiKit.Button(menu, "LeaderBoardButton", "Leaderboard", new Vector2(310, 96), new Vector2(495, -240), UiKit.ButtonKind.Accent);
        var group = UiKit.Button(menu, "PlayersGroup", "Players' group", new Vector2(310, 96), new Vector2(495, -350), UiKit.ButtonKind.Secondary);
        // The listener is bound to the component just added to the button's own object. The button
        // is not part of MenuScreens, so this line is where its click gets a meaning.
        group.OnClick.AddListener(group.GameObject.AddComponent<Social.WhatsappSupport>().OpenWhatsAppGroup);

        var version = UiKit.Label(menu, "Version", "", UiStyle.SmallSize * 0.8f, new Vector2(400, 40), new Vector2(-740, -510), UiStyle.TextMuted, TextAlignment.MiddleLeft);
        // The label is created empty and handed to this component as its versionText; Build writes
        // no version itself.
        version.GameObject.AddComponent<versioning>().versionText = version;

        var tables = root.CreateChild("TablesCanvas");
        tables.Stretch();
        var panel = UiKit.Panel(tables, "TablesPanel", new Vector2(1600, 760), new Vector2(0, -60));
        UiKit.Label(panel, "Title", "Choose a table", UiStyle.HeadingSize, new Vector2(1200, 80), new Vector2(0, 310), bold: true);
        var back = UiKit.Button(panel, "Back", "Back", new Vector2(260, 84), new Vector2(-620, 310), UiKit.ButtonKind.Secondary);
        // the controller stays awake while the table screen is hidden, so it knows the panel is no longer open
        var slide = root.CreateChild("TablesPanelController").GameObject.AddComponent<PanelController>();
        slide.panel = panel;
        // The opened position repeats the place the panel was created at, and isOpen below says
        // the same, so the controller's state agrees with the layout from the start. Move the
        // panel and this value together. Closed, its top edge is at -1200 + 380 = -820, well below
        // the opened panel's bottom edge at -440.
        slide.openedPosition = new Vector2(0, -60);
        slide.closedPosition = new Vector2(0, -1200);
        slide.isOpen = true;
        tables.GameObject.SetActive(false);

        // This dialog has no close button, hence the discarded third value, and the OK button
        // below is what dismisses it. Dismissing hides the object and does not destroy it, so the
        // same dialog can be activated again.
        var (notEnough, np, _) = UiKit.Dialog(scene, "NotEnoughCoinsDialog", "Not enough coins", new Vector2(820, 440), sortOrder: 10, closeButton: false);
        UiKit.Label(np, "Text", "You do not have enough coins for this. Top up your balance or pick a smaller table.",
            UiStyle.BodySize, new Vector2(700, 140), new Vector2(0, 20), UiStyle.TextMuted);
        var ok = UiKit.Button(np, "Ok", "OK", new Vector2(320, UiStyle.ButtonHeight), new Vector2(0, -130));
        ok.OnClick.AddListener(() => notEnough.GameObject.SetActive(false));
        notEnough.GameObject.SetActive(false);

        var (change, _, changeClose) = UiKit.Dialog(scene, "ChangeDialog", "Change", new Vector2(820, 440), sortOrder: 10);
        changeClose.OnClick.AddListener(() => change.GameObject.SetActive(false));
        change.GameObject.SetActive(false);

        // The sort order of 50 is above the 10 of both dialogs, which lets the loading screen
        // cover them when it is shown while one is open.
        var loading = UiKit.Screen(scene, "LoadingPanel", sortOrder: 50);
        UiKit.Spinner(loading.RectTransform, position: new Vector2(0, 30));
        UiKit.Label(loading.RectTransform, "Text", "Loading\u2026", UiStyle.BodySize, new Vector2(600, 60), new Vector2(0, -90), UiStyle.TextMuted);
        loading.GameObject.SetActive(false);

        // Most entries are handed out as GameObject because they are switched on and off whole.
        // The coinsText and videoRewardText entries are objects too, so a caller that wants to
        // write to them must fetch the Text component first.
        return new MenuScreens
        {
            root = canvas, header = header.GameObject, gameTitle = title.GameObject, menuCanvas = menu.GameObject,
            tablesCanvas = tables.GameObject, loadingPanel = loading.GameObject, dialog = notEnough.GameObject,
            changeDialog = change.GameObject, playerAvatar = avatar.GameObject, coinsText = coinsLabel.GameObject,
            videoRewardText = reward.GameObject, playerName = name,
            playOnlineButton = online, playOfflineButton = offline, friendsButton = friends, logoutButton = logout,
            profileButton = profile, optionsButton = options, shopButton = shop, leaderboardButton = leaders,
            tablesPanel = panel, tablesPanelController = slide, tablesBackButton = back,
            dialogOkButton = ok, changeDialogCloseButton = changeClose,
        };
    }
}
