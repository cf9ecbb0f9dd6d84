/*
 * Checks the small components a player meets around startup: the choice between splash and login,
 * the no-connection dialog, the camera bands, the frame rate label and the clearing of
 * preferences. Tests set preferences and a FakeDevice first and then build a scene through
 * CoreHarness, since the components act during Load. They read the outcome from active flags,
 * colours, texts or the log. Frame and Run move simulated time on, so nothing waits for a real
 * clock.
 */
using EightBall.Engine.Device;
using EightBall.Engine.Device.Fakes;
using EightBall.Engine.Input;
using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.Storage;
using EightBall.Engine.UI;
using EightBall.Game.Core;

namespace EightBall.Game.Tests.Core;

public sealed class StartupScreensTests : IDisposable
{
    private readonly CoreHarness game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("EmailAccount", true)]
    [InlineData("", true)] // present, even empty
    [InlineData(null, false)]
    public void The_first_scene_shows_the_splash_to_a_returning_player_and_the_login_to_anyone_else(string? loggedType, bool splash)
    {
        // A null case leaves the key out altogether, because its presence decides and not its
        // content.
        if (loggedType is not null) PlayerPrefs.SetString(PreferenceKeys.LoggedType, loggedType);
        GameObject splashCanvas = null!, loginCanvas = null!;
        game.Load(scene =>
        {
            // Both canvases start hidden, so the one found active was shown by the controller.
            splashCanvas = Hidden(scene, "Splash");
            loginCanvas = Hidden(scene, "Login");
            var start = scene.CreateObject("Start").AddComponent<StartScriptController>();
            // Fields are wired inside the callback because the controller has already made its
            // choice when Load returns.
            start.splashCanvas = splashCanvas;
            start.LoginCanvas = loginCanvas;
        });
        Assert.Equal(splash, splashCanvas.ActiveSelf);
        Assert.Equal(!splash, loginCanvas.ActiveSelf);
    }

    /// <summary>
    /// A stored mode beats the scene default: with 0 stored and a default of true the dialog still
    /// shows. The log line needs both conditions, so development mode with a working connection
    /// stays silent.
    /// </summary>
    [Theory]
    // reachable, stored mode (null = none), scene default, dialog shown, dev button shown, log line
    [InlineData(true, null, false, false, false, false)]
    [InlineData(false, null, false, true, false, false)]
    [InlineData(false, 1, false, false, true, true)]
    [InlineData(false, null, true, false, true, true)]
    [InlineData(false, 0, true, true, false, false)]
    [InlineData(true, 1, false, false, true, false)]
    public void The_no_connection_dialog_shows_only_without_internet_outside_development_mode(
        bool reachable, int? storedMode, bool sceneDefault, bool dialog, bool devButton, bool logged)
    {
        using var log = new LogCapture();
        if (storedMode is { } m) PlayerPrefs.SetInt(PreferenceKeys.EditorDevMode, m);
        var (controller, device) = LoadConnectionLost(reachable, sceneDefault);
        Assert.Equal(dialog, controller.canvas!.ActiveSelf);
        Assert.Equal(devButton, controller.offlineBtn!.ActiveSelf);
        Assert.Equal(logged, log.Contains("No internet connection detected, but in development mode. Skipping dialog."));
        controller.CloseApp();
        // The fake device only counts the request. Exactly 1 also shows that loading the scene
        // asked for none.
        Assert.Equal(1, device.QuitRequests);
    }

    [Fact]
    public void Toggling_the_development_mode_stores_it_at_once_and_evaluates_again()
    {
        // Offline with development mode on is the one start in which the toggle makes the dialog
        // appear.
        var (controller, _) = LoadConnectionLost(reachable: false, sceneDefault: true);
        Assert.False(controller.canvas!.ActiveSelf);
        controller.ToggleDevMode();
        Assert.True(controller.canvas.ActiveSelf);
        Assert.False(controller.offlineBtn!.ActiveSelf);
        // A second store on the same folder sees only what has reached the disk, so the toggle
        // must have flushed. The fallback 7 keeps a missing key from passing as 0.
        Assert.Equal(0, new PreferencesStore(game.Folder).GetInt(PreferenceKeys.EditorDevMode, 7));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void F12_flips_the_development_mode_only_in_a_development_build(bool developmentBuild, bool flipped)
    {
        using var log = new LogCapture();
        var (controller, _) = LoadConnectionLost(reachable: true, sceneDefault: false);
        // Set after loading, so the controller has to look at the flag when the key arrives and
        // not just at its start.
        controller.developmentShortcut = developmentBuild;
        // Reuses an input system that is already registered, since a second one might not be the
        // one the controller reads.
        var input = game.Runtime.FindSystem<InputState>() ?? game.Runtime.AddSystem(new InputState());
        input.SetKey(Key.F12, true);
        game.Frame();
        Assert.Equal(flipped, controller.isDevelopmentMode);
        Assert.Equal(flipped, log.Contains("ConnectionLostController: Development Mode toggled to True (F12)"));
    }

    [Fact]
    public void A_build_a_player_runs_starts_outside_development_mode_without_the_F12_shortcut()
    {
        // Checked in release builds only; in a debug build the test covers just the controller's
        // starting mode.
        if (IsReleaseBuild()) Assert.False(BuildInfo.IsDevelopmentBuild);
        var (controller, _) = LoadConnectionLost(reachable: true, sceneDefault: false);
        Assert.False(controller.isDevelopmentMode);
    }

    /// <summary>
    /// Debug builds carry a DebuggableAttribute that turns the JIT optimizer off. All is true for
    /// an empty sequence, so an assembly without the attribute counts as release.
    /// </summary>
    private static bool IsReleaseBuild() =>
        typeof(BuildInfo).Assembly.GetCustomAttributes(typeof(System.Diagnostics.DebuggableAttribute), false)
            .OfType<System.Diagnostics.DebuggableAttribute>().All(a => !a.IsJITOptimizerDisabled);

    private (ConnectionLostController, FakeDevice) LoadConnectionLost(bool reachable, bool sceneDefault)
    {
        // Registered before the scene loads, because the controller asks for the reachability
        // during the load.
        var device = new FakeDevice
        {
            InternetReachability = reachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable,
        }.RegisterIn(game.Runtime.Services);
        ConnectionLostController controller = null!;
        game.Load(scene =>
        {
            controller = scene.CreateObject("ConnectionLost").AddComponent<ConnectionLostController>();
            controller.canvas = Hidden(scene, "Dialog");
            controller.offlineBtn = Hidden(scene, "Offline");
            controller.isDevelopment = sceneDefault;
        });
        return (controller, device);
    }

    private static GameObject Hidden(Scene scene, string name)
    {
        var obj = scene.CreateObject(name);
        obj.SetActive(false);
        return obj;
    }

    /// <summary>
    /// The rectangle is in fractions of the screen. At 2400 by 1080 a 16:9 picture is 1920 wide, so
    /// the width is 1920 / 2400 = 0.8 and each side band is (1 - 0.8) / 2 = 0.1. A screen that is
    /// too tall gets its bands above and below: 1024 by 768 leaves 576 / 768 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 0f, 1f, 1f)]
    [InlineData(2400, 1080, 0.1f, 0f, 0.8f, 1f)]
    [InlineData(1024, 768, 0f, 0.125f, 1f, 0.75f)]
    [InlineData(1080, 1920, 0f, 0.341797f, 1f, 0.316406f)]
    public void The_camera_keeps_16_by_9_with_bands(int width, int height, float x, float y, float w, float h)
    {
        var v = CameraAdjustSize.ViewportFor(width, height);
        Assert.Equal(x, v.X, 4);
        Assert.Equal(y, v.Y, 4);
        Assert.Equal(w, v.Width, 4);
        Assert.Equal(h, v.Height, 4);
    }

    [Fact]
    public void The_camera_fit_follows_the_screen_every_frame_and_after_a_scene_load()
    {
        using var log = new LogCapture();
        var device = new FakeDevice { Width = 1024, Height = 768 }.RegisterIn(game.Runtime.Services);
        Camera camera = null!;
        game.Load(scene =>
        {
            var obj = scene.CreateObject("Camera");
            camera = obj.AddComponent<Camera>();
            obj.AddComponent<CameraAdjustSize>();
            // Keeps the camera alive through the second, empty load, so its component is still
            // there to react to it.
            game.Runtime.Scenes.DontDestroyOnLoad(obj);
        });
        Assert.Equal((0f, 0.125f, 1f, 0.75f), camera.Viewport);
        // Only the device changes here; nothing calls the component, so the next frame must notice
        // the new size by itself.
        device.Width = 1920;
        device.Height = 1080;
        game.Frame();
        Assert.Equal((0f, 0f, 1f, 1f), camera.Viewport);
        game.Load(_ => { });
        Assert.True(log.Contains("Adjusting on scene loaded"));
    }

    /// <summary>
    /// The upper limit belongs to the better colour: 30 is green while 29.99 is still yellow. The
    /// yellow is 235 / 255 and 4 / 255 in green and blue, hence the odd fractions.
    /// </summary>
    [Theory]
    [InlineData(9.5f, 1f, 0f, 0f)]
    [InlineData(29.99f, 1f, 0.92156863f, 0.015686275f)]
    [InlineData(30f, 0f, 1f, 0f)]
    public void The_frame_rate_label_colour_follows_the_average(float fps, float r, float g, float b) =>
        Assert.Equal(new Color(r, g, b, 1), HUDFPS.ColorFor(fps));

    [Fact]
    public void The_frame_rate_label_shows_the_average_of_its_interval_with_two_decimals()
    {
        Text label = null!;
        game.Load(scene =>
        {
            var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            var obj = canvas.RectTransform.CreateChild("Fps").GameObject;
            label = obj.AddComponent<Text>();
            obj.AddComponent<HUDFPS>();
        });
        // 40 frames of 1/20 s make 2 simulated seconds at an even 20 frames per second, enough for
        // the label to finish an interval.
        for (var i = 0; i < 40; i++) game.Frame(1 / 20.0);
        Assert.Equal($"{20.0:F2} FPS", label.Content);
        Assert.Equal(HUDFPS.Middling, label.Color);
    }

    [Fact]
    public void Clearing_the_preferences_empties_the_store()
    {
        PlayerPrefs.SetString(PreferenceKeys.LoggedType, "EmailAccount");
        // The object belongs to no loaded scene, as clear needs nothing but the preferences.
        new GameObject().AddComponent<ClearPlayerPrefs>().clear();
        Assert.False(PlayerPrefs.HasKey(PreferenceKeys.LoggedType));
    }
}
