/*
 * Follows the online core's objects through one process. The constructor sets a loopback API
 * address and loads the login scene, and each test starts from what that scene left in
 * GameManager.Instance. Switching user must destroy the core, the login and the connection
 * controller and build new ones, while loading the scene again without a switch must keep the
 * running controller. The last test uses the controller's development mode to empty the
 * preferences.
 */
using EightBall.Engine.Rendering;
using EightBall.Engine.Storage;
using EightBall.Game.Core;
using EightBall.Game.Online;
using EightBall.Game.Scenes;
using EightBall.Game.Tests.Core;

namespace EightBall.Game.Tests.Online;

/// <summary>The online core's life in one process: the first scene, a switch of user, and the first scene again.</summary>
public sealed class OnlineCoreLifeTests : IDisposable
{
    private readonly CoreHarness game = new();

    public OnlineCoreLifeTests()
    {
        GameSettings.Use(GameSettings.FromValues(new Dictionary<string, string> { [GameSettings.ApiBaseUrlName] = "http://127.0.0.1:9" }));
        game.Runtime.Scenes.Register(LoginSceneBuilder.SceneName, LoginSceneBuilder.Build);
        game.Runtime.Scenes.LoadScene(LoginSceneBuilder.SceneName);
        game.Runtime.EndFrame();
        game.Frame();
    }

    public void Dispose()
    {
        game.Dispose();
        GameSettings.Use(null);
    }

    [Fact]
    public void Switching_user_brings_back_the_first_scene_with_one_online_core_fed_by_the_pump_and_one_no_connection_dialog()
    {
        var gm = GameManager.Instance;
        // These references are kept because gm's fields point to new objects after the switch; the
        // old ones are needed to see that they died and were replaced.
        var core = Assert.IsType<PlayFabManager>(gm.playfabManager);
        var login = FacebookManager.Current!;
        var connection = Assert.IsType<ConnectionLostController>(gm.connectionLost);
        var pump = game.Runtime.FindSystem<RoomClientPump>()!;
        Assert.Same(core.Client, pump.Client);
        // Both sides of the rule get a value that differs from the reset one: the chosen country
        // must survive the switch, while coins, login flag and avatar must go back to 0, false and
        // null.
        PlayerPrefs.SetString(PreferenceKeys.SelectedCountry, "Ghana");
        (gm.coinsCount, gm.logged, gm.avatarMy) = (120, true, new Sprite(Texture.FromColor(Color.Red)));

        core.SwitchUser();
        // the three go at once, not at the end of the frame
        Assert.False(core.IsAlive);
        Assert.False(login.IsAlive);
        Assert.False(connection.IsAlive);
        Assert.False(connection.canvas!.IsAlive);
        Assert.Equal((0, false, (Sprite?)null), (gm.coinsCount, gm.logged, gm.avatarMy));
        Assert.Equal("Ghana", PlayerPrefs.GetString(PreferenceKeys.SelectedCountry, ""));

        // The old objects die inside SwitchUser, but the new scene and its objects are looked for
        // only after frames have run.
        game.Frame();
        game.Frame();
        Assert.Equal(LoginSceneBuilder.SceneName, game.Runtime.Scenes.ActiveScene.Name);
        var next = Assert.IsType<PlayFabManager>(gm.playfabManager);
        Assert.NotSame(core, next);
        // Inactive objects are searched too, so a leftover core that was merely switched off would
        // be counted.
        Assert.Single(game.Runtime.FindObjectsOfType<PlayFabManager>(includeInactive: true));
        // the one pump of the process now feeds the new core's client
        Assert.Same(next.Client, game.Runtime.FindSystem<RoomClientPump>()!.Client);
        var again = Assert.Single(game.Runtime.FindObjectsOfType<ConnectionLostController>(includeInactive: true));
        Assert.Same(again, gm.connectionLost);
        Assert.True(again.canvas is { IsAlive: true });
    }

    [Fact]
    public void A_second_first_scene_while_the_controller_runs_keeps_the_running_one_and_its_dialog()
    {
        var gm = GameManager.Instance;
        var connection = Assert.IsType<ConnectionLostController>(gm.connectionLost);
        // The dialog has to be up before the second load, or the last check could not show that
        // the load left it up.
        Assert.True(connection.canvas!.ActiveSelf, "no network: the dialog is up");

        game.Runtime.Scenes.LoadScene(LoginSceneBuilder.SceneName);
        game.Runtime.EndFrame();
        game.Frame();
        // Single rules out a second controller, and Same rules out a new one that took the place
        // of the first.
        Assert.Same(connection, Assert.Single(game.Runtime.FindObjectsOfType<ConnectionLostController>(includeInactive: true)));
        Assert.True(connection.canvas.IsAlive && connection.canvas.ActiveSelf);
    }

    [Fact]
    public void In_development_mode_the_first_scene_offers_the_control_that_empties_the_preferences()
    {
        var connection = Assert.IsType<ConnectionLostController>(GameManager.Instance.connectionLost);
        var clear = connection.clearPrefsBtn!;
        Assert.False(clear.ActiveSelf);
        connection.ToggleDevMode();
        Assert.True(clear.ActiveSelf);
        PlayerPrefs.SetString(PreferenceKeys.LoggedType, "EmailAccount");
        // The handler is invoked directly, without a pointer. Both the login key and the
        // development mode's own key must be gone afterwards.
        clear.GetComponent<Engine.UI.Button>()!.OnClick.Invoke();
        Assert.False(PlayerPrefs.HasKey(PreferenceKeys.LoggedType));
        Assert.False(PlayerPrefs.HasKey(PreferenceKeys.EditorDevMode));
    }
}
