/*
 * Exercises the options dialog, the profile settings, the in-match settings panel and the
 * assembled menu by pressing their controls in code and reading back preferences, audio state,
 * tints and log lines. OptionsAndProfileTests mostly builds just the profile screens, while
 * WholeMenuTests loads the full menu. The backend session manager is shared by the process, so
 * both classes reset it before and after each test. Preferences that a screen reads when it starts
 * are written before the load, and a LogCapture is opened before the step whose messages it should
 * hold.
 */
using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.Storage;
using EightBall.Engine.UI;
using EightBall.Game.Core;
using EightBall.Game.Menus;
using EightBall.Game.Scenes;
using EightBall.Game.Tests.Core;

namespace EightBall.Game.Tests.Menus;

public sealed class OptionsAndProfileTests : IDisposable
{
    private readonly CoreHarness game = new();
    /// <summary>
    /// Filled by LoadMenu while the scene is built and null until then, so a test has to load
    /// before it touches a screen.
    /// </summary>
    private ProfileScreens screens = null!;

    /// <summary>
    /// Runs before each test, since xUnit creates the class anew for each one. A session left over
    /// from elsewhere could change what the profile does when it starts.
    /// </summary>
    public OptionsAndProfileTests() => EightBall.Game.Backend.SessionManager.ResetInstanceForTests();

    public void Dispose()
    {
        EightBall.Game.Backend.SessionManager.ResetInstanceForTests();
        game.Dispose();
    }

    /// <summary>
    /// The caller's extra runs last, inside the same scene build, so it can count on the core
    /// objects and the profile screens being there.
    /// </summary>
    private ProfileScreens LoadMenu(Action<Scene>? extra = null)
    {
        game.Load(scene =>
        {
            CoreObjects.AddTo(scene);
            screens = ProfileScreensBuilder.Build(scene);
            extra?.Invoke(scene);
        });
        return screens;
    }

    /// <summary>
    /// Activating the dialog and running one frame lets ToggleController start, which is when it
    /// reads the preferences and writes the sensitivity. Preferences a test wants read must be
    /// stored before this call.
    /// </summary>
    private ToggleController OpenOptions()
    {
        LoadMenu();
        screens.optionsDialog.SetActive(true);
        game.Frame();
        return screens.options;
    }

    private static Color Tint(Button b) => b.GetComponent<Image>()!.Color;

    [Fact]
    public void A_first_start_with_an_empty_store_turns_music_and_effects_on_tap_to_aim_off_and_picks_the_middle_sensitivity()
    {
        var options = OpenOptions();
        Assert.True(options.musicToggle!.IsOn);
        Assert.True(options.sfxToggle!.IsOn);
        Assert.False(options.tapToAimToggle!.IsOn);
        // The sound switch follows the audio service and not a stored preference, so the expected
        // value is read from the service.
        Assert.Equal(!game.Audio.IsMasterMuted(), options.soundToggle!.IsOn);
        Assert.Equal(1, options.currentSensitivityIndex);
        // the middle button is the sensitivity a new player's aim already reads
        Assert.Equal(PreferenceKeys.DefaultSensitivity, PlayerPrefs.GetFloat(PreferenceKeys.Sensitivity));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat(PreferenceKeys.Sensitivity));
        Assert.Equal(options.selectedColor, Tint(options.sensitivityButtons[1]));
        Assert.Equal(options.defaultColor, Tint(options.sensitivityButtons[0]));
        Assert.True(game.Audio.musicSource!.IsPlaying);
    }

    [Fact]
    public void Each_start_rewrites_the_sensitivity_from_the_panel_values_and_a_click_moves_the_green_button()
    {
        // The index and the value disagree: index 2 belongs to 1.0. Finding 1.0 after the start
        // shows that the index wins and the stored 0.5 is overwritten.
        PlayerPrefs.SetInt(PreferenceKeys.SensitivityIndex, 2);
        PlayerPrefs.SetFloat(PreferenceKeys.Sensitivity, 0.5f);
        var options = OpenOptions();
        Assert.Equal(1.0f, PlayerPrefs.GetFloat(PreferenceKeys.Sensitivity));
        options.sensitivityButtons[0].OnClick.Invoke();
        Assert.Equal(0, PlayerPrefs.GetInt(PreferenceKeys.SensitivityIndex));
        Assert.Equal(0.25f, PlayerPrefs.GetFloat(PreferenceKeys.Sensitivity));
        Assert.Equal(options.selectedColor, Tint(options.sensitivityButtons[0]));
        Assert.Equal(options.defaultColor, Tint(options.sensitivityButtons[2]));
    }

    [Fact]
    public void A_stored_index_outside_the_row_is_logged_and_falls_back_to_the_middle_button()
    {
        // Index 7 has no button, so the start reports it, selects index 1 and stores that button's
        // 0.5.
        PlayerPrefs.SetInt(PreferenceKeys.SensitivityIndex, 7);
        using var log = new LogCapture();
        var options = OpenOptions();
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("sensitivity index 7"));
        Assert.Equal(1, options.currentSensitivityIndex);
        Assert.Equal(0.5f, PlayerPrefs.GetFloat(PreferenceKeys.Sensitivity));
    }

    [Theory]
    [InlineData(0, 0.25f)]
    [InlineData(1, 0.5f)]
    [InlineData(2, 1.0f)]
    public void Each_sensitivity_button_gives_the_same_value_in_the_options_and_in_the_match_menu(int button, float value)
    {
        var options = OpenOptions();
        options.sensitivityButtons[button].OnClick.Invoke();
        Assert.Equal(value, PlayerPrefs.GetFloat(PreferenceKeys.Sensitivity));
        var inMatch = new GameObject("InMatchMenu").AddComponent<EightBall.Game.Match.PlayFabAddFriend>();
        // The options have just stored the same value, so it is overwritten with -1; otherwise the
        // next assert would pass even if the match menu wrote nothing.
        PlayerPrefs.SetFloat(PreferenceKeys.Sensitivity, -1f);
        inMatch.OnSensitivityButtonClicked(button);
        Assert.Equal(value, PlayerPrefs.GetFloat(PreferenceKeys.Sensitivity));
        Assert.Equal(button, PlayerPrefs.GetInt(PreferenceKeys.SensitivityIndex));
    }

    [Fact]
    public void The_switches_reach_the_audio_service_and_the_store_tap_to_aim_flushed_and_the_master_mute_not_stored()
    {
        var options = OpenOptions();
        options.sfxToggle!.IsOn = false;
        // A default of 1 is passed so that 0 can only come from a stored entry.
        Assert.Equal(0, PlayerPrefs.GetInt(PreferenceKeys.SfxOn, 1));
        Assert.False(game.Audio.IsSFXOn);
        options.musicToggle!.IsOn = false;
        // This key runs the other way from SfxOn: 1 means the music is off.
        Assert.Equal(1, PlayerPrefs.GetInt(PreferenceKeys.PlayMusic));
        Assert.False(game.Audio.musicSource!.IsPlaying);
        options.tapToAimToggle!.IsOn = true;
        // A second store opened on the same folder sees just what has reached the disk, so the 1
        // shows that the change was flushed.
        Assert.Equal(1, new PreferencesStore(game.Folder).GetInt(PreferenceKeys.TapToAim));
        options.soundToggle!.IsOn = false;
        Assert.True(game.Audio.IsMasterMuted());

        // The restart separates what is stored from what is not: music, effects and tap to aim
        // come back as they were left, while the mute is gone.
        game.Restart();
        LoadMenu();
        screens.optionsDialog.SetActive(true);
        game.Frame();
        Assert.False(game.Audio.IsMasterMuted());
        Assert.True(screens.options.soundToggle!.IsOn);
        Assert.False(screens.options.musicToggle!.IsOn);
        Assert.False(screens.options.sfxToggle!.IsOn);
        Assert.True(screens.options.tapToAimToggle!.IsOn);
    }

    /// <summary>
    /// The switch must keep hold of a wheel it has hidden so that it can show the same one again,
    /// yet let go of a destroyed one so that the tag search can find its successor.
    /// </summary>
    [Fact]
    public void The_wheel_switch_hides_and_shows_the_same_wheel_and_does_nothing_without_one()
    {
        GameObject wheel = null!;
        LoadMenu(scene =>
        {
            wheel = scene.CreateObject("AimingWheel");
            wheel.Tag = ToggleController.AimingWheelTag;
        });
        screens.optionsDialog.SetActive(true);
        game.Frame();
        screens.options.SetAimingWheel(false);
        Assert.False(wheel.ActiveSelf);
        screens.options.SetAimingWheel(true);
        Assert.True(wheel.ActiveSelf);
        Assert.Same(wheel, screens.options.aimingWheel);

        wheel.Destroy();
        game.Frame();
        // With the wheel destroyed and no other in the scene, the call must not throw, and the
        // reference ends as null.
        screens.options.SetAimingWheel(false);
        Assert.Null(screens.options.aimingWheel);

        // A wheel of a later scene is found again, not the destroyed one kept.
        var later = game.Runtime.Scenes.ActiveScene.CreateObject("AimingWheel");
        later.Tag = ToggleController.AimingWheelTag;
        screens.options.SetAimingWheel(false);
        Assert.False(later.ActiveSelf);
        Assert.Same(later, screens.options.aimingWheel);
    }

    [Fact]
    public void The_in_match_menu_opens_the_settings_whose_wheel_switch_hides_and_shows_the_table_wheel()
    {
        GameObject wheel = null!;
        MatchHudBuilder.Result hud = null!;
        game.Load(scene =>
        {
            CoreObjects.AddTo(scene);
            wheel = scene.CreateObject("AimingWheel");
            wheel.Tag = ToggleController.AimingWheelTag;
            hud = MatchHudBuilder.Build(scene);
        });
        game.Frame();
        var settings = hud.Menu.settingsPanelController!;
        Assert.False(settings.GameObject.ActiveSelf);
        // The click only starts the change of panels; one second of game time lets the opening and
        // the closing finish before the states are read.
        hud.MenuPanel.Transform.Find("SettingsButton")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        game.Run(1);
        Assert.True(settings.isOpen && settings.GameObject.ActiveSelf);
        Assert.False(hud.MenuPanel.GetComponent<PanelController>()!.isOpen);

        var wheelSwitch = settings.Transform.Find("AimingWheel")!.GameObject.GetComponent<Toggle>()!;
        wheelSwitch.IsOn = false;
        Assert.False(wheel.ActiveSelf);
        wheelSwitch.IsOn = true;
        Assert.True(wheel.ActiveSelf);

        settings.Transform.Find("CloseSettingsButton")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        game.Run(1);
        Assert.False(settings.GameObject.ActiveSelf);
    }

    [Fact]
    public void Practice_shows_1000_over_100_and_opens_a_random_table_from_0_to_8_on_this_device()
    {
        game.Runtime.Scenes.Register(Settings.GameSceneName, s => s.CreateObject("Table"));
        var settings = LoadMenu().settings;
        var tables = new HashSet<int>();
        // Sixty draws from a generator with a fixed seed give the same tables on each run and are
        // enough to reach all nine. The set drops repeats, and Order sorts it for the comparison
        // with 0 to 8.
        settings.random = new Random(7);
        for (var i = 0; i < 60; i++)
        {
            settings.SetTestCoins();
            tables.Add(GameManager.Instance.tableNumber);
        }
        Assert.Equal("1000 / 100", settings.practiceTrialsText!.Content);
        Assert.Equal(Enumerable.Range(0, 9), tables.Order());
        Assert.True(GameManager.Instance.offlineMode && GameManager.Instance.roomOwner);
        game.Frame();
        Assert.Equal(Settings.GameSceneName, game.Runtime.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// Records what the withdrawal button passes on. It is a component that implements
    /// IWithdrawalSender, so it can sit on the settings object, where the click reaches it with no
    /// further wiring in the test.
    /// </summary>
    private sealed class RecordingWithdrawal : Component, IWithdrawalSender
    {
        public List<(string Amount, string Method)> Sent { get; } = [];

        public void SendWithdraw(string amount, string method) => Sent.Add((amount, method));
    }

    /// <summary>
    /// Spaces around a number are dropped and 007 is sent as 7, so the amount is the parsed number
    /// written out again, not the typed text. 99999999999 is all digits but lies above 2147483647,
    /// the largest int, and is refused like 25x and the empty text.
    /// </summary>
    [Theory]
    [InlineData(" 25 ", "25")]
    [InlineData("007", "7")]
    [InlineData("25x", null)]
    [InlineData("", null)]
    [InlineData("99999999999", null)]
    public void The_withdrawal_button_sends_a_whole_amount_with_the_payment_method_and_refuses_anything_else(string typed, string? sent)
    {
        var settings = LoadMenu().settings;
        var handler = settings.GameObject.AddComponent<RecordingWithdrawal>();
        settings.SetPaymentType("paypal");
        settings.withdrawField!.Text = typed;
        using var log = new LogCapture();
        settings.withdrawBtn!.OnClick.Invoke();
        if (sent is null)
        {
            Assert.Empty(handler.Sent);
            Assert.Contains("Invalid amount entered, please enter a valid number.", log.Messages(LogLevel.Error));
        }
        else Assert.Equal([(sent, "paypal")], handler.Sent);
    }

    [Fact]
    public void Avatar_and_cue_pictures_follow_the_game_state_and_ids_outside_the_lists_keep_the_pictures_shown()
    {
        var settings = LoadMenu().settings;
        GameManager.Instance.avatarId = 4;
        GameManager.Instance.cueIndex = 3;
        settings.LoadAvatarChoice();
        settings.GetPlayerCues();
        Assert.Same(settings.avatarSprites[4], settings.avatarImage!.Sprite);
        Assert.Same(settings.avatarSprites[4], GameManager.Instance.avatarMy);
        Assert.Same(settings.cueSprites[3], settings.currentCueSprite!.Sprite);

        // Neither list has an entry 500, so the pictures set above must stay; the cue index is
        // also reported as an error.
        GameManager.Instance.avatarId = 500;
        GameManager.Instance.cueIndex = 500;
        using var log = new LogCapture();
        settings.LoadAvatarChoice();
        settings.GetPlayerCues();
        // the default entry is empty, so the picture shown stays
        Assert.Null(settings.avatarSprites[0]);
        Assert.Same(settings.avatarSprites[4], settings.avatarImage.Sprite);
        Assert.Same(settings.cueSprites[3], settings.currentCueSprite.Sprite);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("cue index 500"));
    }

    [Fact]
    public void Without_a_session_token_the_profile_fetch_is_skipped_and_the_phone_dialog_closes_after_10_s()
    {
        // Opened before the load, because the skipped fetch is reported while the settings start.
        using var log = new LogCapture();
        var settings = LoadMenu().settings;
        Assert.Contains("No session token available, skipping profile fetch.", log.Messages(LogLevel.Warning));
        settings.showPhoneNumberDialog();
        Assert.True(screens.phoneNumberDialog.ActiveSelf);
        // Running 9.9 s and then 0.2 s more puts the two checks on either side of the 10 s limit.
        game.Run(9.9);
        Assert.True(screens.phoneNumberDialog.ActiveSelf);
        game.Run(0.2);
        Assert.False(screens.phoneNumberDialog.ActiveSelf);
    }
}

/// <summary>
/// Finds buttons and screens by object name in the complete menu, so renaming one of these objects
/// in a builder breaks the test.
/// </summary>
public sealed class WholeMenuTests : IDisposable
{
    private readonly CoreHarness game = new();

    public WholeMenuTests() => EightBall.Game.Backend.SessionManager.ResetInstanceForTests();

    public void Dispose()
    {
        EightBall.Game.Backend.SessionManager.ResetInstanceForTests();
        game.Dispose();
    }

    [Fact]
    public void The_whole_menu_builds_its_screens_and_each_menu_button_opens_its_own()
    {
        using var log = new LogCapture();
        // With a country already chosen the country dialog stays closed, which is asserted below.
        PlayerPrefs.SetString(PreferenceKeys.SelectedCountry, "Kenya");
        game.Load(MenuSceneBuilder.Build);
        game.Run(1);
        // The list is taken once and includes inactive objects, since the screens are looked up
        // while still closed. First takes the earliest object of a name and throws when there is
        // none.
        var objects = game.Runtime.Scenes.ActiveScene.AllObjects().ToArray();
        GameObject Named(string name) => objects.First(o => o.Name == name);
        Button ButtonNamed(string name) => Named(name).GetComponent<Button>()!;
        Assert.False(Named(EightBall.Game.Wallet.CurrencyConverter.CountryDialogName).ActiveSelf);
        // Screens opened earlier in the loop are not closed again, so each later one must still be
        // closed until its own button is pressed.
        foreach (var (button, screen) in new[] { ("Profile", "ProfileCanvas"), ("Options", "OptionsDialog"), ("Shop", "ShopCanvas"), ("LeaderBoardButton", "LeaderBoardHolder") })
        {
            Assert.False(Named(screen).ActiveSelf, screen);
            ButtonNamed(button).OnClick.Invoke();
            game.Frame();
            Assert.True(Named(screen).ActiveSelf, screen);
        }
        // without an online core the balance refresh and the leaderboard fetch only log that nothing was sent
        Assert.All(log.Messages(LogLevel.Error), m => Assert.True(m.Contains("no online core") || m.Contains("leaderboard", StringComparison.OrdinalIgnoreCase), m));
    }
}
