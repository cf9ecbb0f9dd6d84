/*
 * Runs the main menu as MenuSceneBuilder builds it and checks what its actions leave behind in
 * GameManager, in the preferences and in the active scene. LoadMenu is the common first step:
 * values the menu reads when it starts go into GameManager before that call, and values a later
 * action should change are set after it. Actions that end in a scene change are followed by a
 * short run of game time before the new scene's name is read.
 */
using EightBall.Engine.Rendering;
using EightBall.Engine.Storage;
using EightBall.Engine.UI;
using EightBall.Game.Core;
using EightBall.Game.Menus;
using EightBall.Game.Scenes;
using EightBall.Game.Tests.Core;

namespace EightBall.Game.Tests.Menus;

public sealed class MainMenuTests : IDisposable
{
    private readonly CoreHarness game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Registers the game and login scenes by name before the menu is loaded, so that actions
    /// leading to them can find them. The menu is then taken from GameManager, whose field has a
    /// wider type, hence the cast.
    /// </summary>
    private InitMenuScript LoadMenu()
    {
        game.Runtime.Scenes.Register(GameSceneBuilder.SceneName, GameSceneBuilder.Build);
        game.Runtime.Scenes.Register(InitMenuScript.LoginSceneName, s => s.CreateObject("Login"));
        game.Load(MenuSceneBuilder.Build);
        return (InitMenuScript)GameManager.Instance.initMenuScript!;
    }

    [Fact]
    public void The_menu_registers_its_shared_objects_and_writes_its_labels_when_it_starts()
    {
        var gm = GameManager.Instance;
        // The name ends in an emoji, and the last assert shows that it is dropped from the label:
        // only Ama is left.
        gm.nameMy = "Ama\U0001F3B1";
        var avatar = new Sprite(Texture.FromColor(Color.Red), "avatar");
        gm.avatarMy = avatar;
        var menu = LoadMenu();
        Assert.Same(menu.dialog, gm.dialog);
        Assert.Same(menu.tablesCanvas, gm.tablesCanvas);
        Assert.Same(menu.coinsText, gm.coinsTextMenu);
        Assert.NotNull(menu.matchPlayer);
        Assert.Same(menu.matchPlayer, gm.matchPlayerObject);
        Assert.Equal("+50", menu.videoRewardText!.GetComponent<Text>()!.Content);
        // no video is offered to earn it, so it is not shown beside the balance
        Assert.False(menu.videoRewardText.ActiveInHierarchy);
        Assert.Same(avatar, menu.playerAvatar!.GetComponent<Image>()!.Sprite);
        Assert.Equal("Ama", menu.playerName!.Content);
    }

    [Fact]
    public void A_menu_start_without_an_avatar_keeps_the_scene_picture()
    {
        GameManager.Instance.avatarMy = null;
        var menu = LoadMenu();
        Assert.NotNull(menu.playerAvatar!.GetComponent<Image>()!.Sprite);
    }

    /// <summary>
    /// The flag is raised by hand first, so a plain visit (false) has something to clear and a
    /// challenge (true) has something to keep.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_table_screen_drops_a_pending_challenge_unless_it_opens_for_one(bool challenge, bool keptInvite)
    {
        var menu = LoadMenu();
        GameManager.Instance.inviteFriendActivated = true;
        menu.ShowSelectTableScene(challenge);
        Assert.Equal(keptInvite, GameManager.Instance.inviteFriendActivated);
        Assert.True(menu.tablesCanvas!.ActiveSelf);
        Assert.False(menu.menuCanvas!.ActiveSelf);
        Assert.False(menu.gameTitle!.ActiveSelf);
        menu.BackToMenuFromTableSelect();
        Assert.True(menu.menuCanvas.ActiveSelf && menu.gameTitle.ActiveSelf && !menu.tablesCanvas.ActiveSelf);
    }

    [Fact]
    public void The_table_cards_are_on_screen_after_any_mix_of_plain_visits_and_challenges()
    {
        var menu = LoadMenu();
        var slide = menu.tablesPanelController!;
        // The order covers a challenge followed by a plain visit, a plain visit followed by a
        // challenge, and two challenges in a row. One second lets the slide finish; only 0.1 s
        // passes after going back, so the next opening follows closely on the closing.
        foreach (var challenge in new[] { true, false, true, true, false })
        {
            menu.ShowSelectTableScene(challenge);
            game.Run(1);
            Assert.Equal(slide.openedPosition, slide.panel!.AnchoredPosition);
            menu.BackToMenuFromTableSelect();
            game.Run(0.1);
        }
    }

    [Fact]
    public void One_device_play_opens_the_table_on_table_0_as_room_owner_without_touching_the_balance()
    {
        var menu = LoadMenu();
        var gm = GameManager.Instance;
        // The 7 has to turn into 0, which shows that the number is written, while the 120 has to
        // stay.
        gm.tableNumber = 7;
        gm.coinsCount = 120;
        menu.PlayOffline();
        // The panel belongs to the menu, so it is checked before the run that replaces the scene.
        Assert.True(menu.loadingPanel!.ActiveSelf);
        game.Run(0.3);
        Assert.Equal(GameSceneBuilder.SceneName, game.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal((0, true, true, 120), (gm.tableNumber, gm.offlineMode, gm.roomOwner, gm.coinsCount));
        Assert.NotNull(gm.cueController);
    }

    /// <summary>
    /// A label that parses wins (12). Text that is no number leaves the 3 already in GameManager,
    /// and so does null, for which no label object is created.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("twelve", 3)]
    [InlineData(null, 3)]
    public void The_table_number_is_read_from_its_label_when_there_is_one(string? label, int expected)
    {
        var menu = LoadMenu();
        GameManager.Instance.tableNumber = 3;
        if (label is not null)
        {
            var obj = menu.menuCanvas!.GetComponent<RectTransform>()!.CreateChild(InitMenuScript.TableNumberObjectName);
            obj.GameObject.AddComponent<Text>().Content = label;
        }
        menu.SetTableNumber();
        Assert.Equal(expected, GameManager.Instance.tableNumber);
    }

    [Fact]
    public void Logout_empties_the_preferences_and_the_balance_and_returns_to_the_login_scene()
    {
        var menu = LoadMenu();
        var gm = GameManager.Instance;
        PlayerPrefs.SetString(PreferenceKeys.LoggedType, "EmailAccount");
        PlayerPrefs.SetFloat("musicVolume", 0.3f);
        gm.coinsCount = 500;
        gm.avatarMy = new Sprite(Texture.FromColor(Color.Red));
        var online = game.Runtime.Scenes.ActiveScene.CreateObject("Online").AddComponent<ClearPlayerPrefs>();
        // Kept across scene loads, the component would outlive the move to the login scene, so
        // SwitchUser has to destroy it. The checks come before any further frame, so it must be
        // gone when the call returns.
        game.Runtime.Scenes.DontDestroyOnLoad(online.GameObject);
        gm.playfabManager = online;
        var login = game.Runtime.Scenes.ActiveScene.CreateObject("Login manager").AddComponent<ClearPlayerPrefs>();
        game.Runtime.Scenes.DontDestroyOnLoad(login.GameObject);
        gm.facebookManager = login;
        menu.SwitchUser();
        Assert.False(online.IsAlive);
        Assert.False(login.IsAlive, "the login manager goes with the session");
        Assert.False(PlayerPrefs.HasKey(PreferenceKeys.LoggedType));
        Assert.False(PlayerPrefs.HasKey("musicVolume"));
        Assert.Equal(0, gm.coinsCount);
        Assert.Null(gm.avatarMy);
        game.Run(0.3);
        Assert.Equal(InitMenuScript.LoginSceneName, game.Runtime.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// The fee of 500 exceeds the balance of 10, yet both values are stored, so a caller can't rely
    /// on this step to refuse a player who is short of coins.
    /// </summary>
    [Fact]
    public void A_quick_game_on_a_chosen_table_takes_its_number_and_fee_whatever_the_balance()
    {
        var menu = LoadMenu();
        GameManager.Instance.coinsCount = 10;
        menu.StartQuickGameTableNumer(5, 500);
        Assert.Equal((5, 500), (GameManager.Instance.tableNumber, GameManager.Instance.payoutCoins));
    }
}
