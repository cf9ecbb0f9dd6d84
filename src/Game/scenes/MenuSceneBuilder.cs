/*
 * Assembles the menu scene by running the screen builders in turn and joining their results,
 * mostly through the fields of InitMenuScript and the profile settings. The order matters: the
 * menu screens come first because the match, profile, leaderboard and friends builders take
 * objects from them, and the profile comes before the shop, payment and leaderboard steps that use
 * its settings. Button clicks are connected here, once the objects they act on exist.
 */
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Game.Core;
using EightBall.Game.Menus;

namespace EightBall.Game.Scenes;

/// <summary>Scene data of "Menu": the camera, the core objects, the menu screens and their controller, its buttons wired.</summary>
public static class MenuSceneBuilder
{
    public const string SceneName = "Menu";

    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.AddComponent<Camera>().BackgroundColor = Art.UiStyle.Backdrop;
        camera.AddComponent<CameraAdjustSize>();
        CoreObjects.AddTo(scene);
        var screens = MenuScreensBuilder.Build(scene);
        var menu = scene.CreateObject("InitMenu").AddComponent<InitMenuScript>();
        menu.videoRewardText = screens.videoRewardText;
        menu.playerAvatar = screens.playerAvatar;
        menu.menuCanvas = screens.menuCanvas;
        menu.tablesCanvas = screens.tablesCanvas;
        menu.gameTitle = screens.gameTitle;
        menu.changeDialog = screens.changeDialog;
        menu.coinsText = screens.coinsText;
        menu.loadingPanel = screens.loadingPanel;
        menu.tablesPanelController = screens.tablesPanelController;
        menu.dialog = screens.dialog;
        menu.playerName = screens.playerName;
        // The table cards are built into the panel that the menu screens created, so this can't
        // run before MenuScreensBuilder.
        var match = MatchScreensBuilder.Build(scene, screens.tablesPanel);
        // Both fields get the same canvas, so activating or hiding it through one affects the
        // other.
        menu.matchPlayer = match.canvas;
        menu.MatchPlayersCanvas = match.canvas;
        menu.backButtonMatchPlayers = match.backButton;

        screens.playOnlineButton.OnClick.AddListener(() => menu.ShowSelectTableScene(false));
        screens.playOfflineButton.OnClick.AddListener(menu.PlayOffline);
        screens.friendsButton.OnClick.AddListener(menu.ShowFacebookFriends);
        screens.logoutButton.OnClick.AddListener(menu.SwitchUser);
        screens.tablesBackButton.OnClick.AddListener(menu.BackToMenuFromTableSelect);

        var profile = ProfileScreensBuilder.Build(scene, screens.playerName, screens.playerAvatar.GetComponent<EightBall.Engine.UI.Image>());
        // May be null, since the match builder looks the picture up by name.
        profile.settings.matchmakingSprite = match.myPicture;
        // The lambda reads profileCanvas at the moment of the click, not now.
        screens.profileButton.OnClick.AddListener(() => profile.profileCanvas.SetActive(true));
        screens.optionsButton.OnClick.AddListener(() => profile.optionsDialog.SetActive(true));

        var shop = ShopScreensBuilder.Build(scene);
        menu.coinsTextShop = shop.coinsText.GameObject;
        profile.settings.storeCanvas = shop.shopCanvas;
        screens.shopButton.OnClick.AddListener(() => shop.shopCanvas.SetActive(true));

        PaymentScreensBuilder.Build(scene, profile.settings);
        scene.CreateObject(nameof(Wallet.WebViewManager)).AddComponent<Wallet.WebViewManager>();

        var leaderboard = LeaderboardScreenBuilder.Build(scene, screens.leaderboardButton);
        profile.settings.leaderboardCanvas = leaderboard.canvas;

        var friends = FriendsScreenBuilder.Build(scene, screens.menuCanvas);
        menu.fbFriendsMenu = friends.canvas;
        // Taken from the menu's field, so this has to follow the match wiring above.
        friends.listener.matchPlayersCanvas = menu.MatchPlayersCanvas;
    }
}
