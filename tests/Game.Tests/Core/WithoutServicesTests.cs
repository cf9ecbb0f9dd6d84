/*
 * Runs the login scene on the headless harness with ServicesStatus.Unavailable set, then presses
 * its buttons through OnClick. The status is static and is read as the screen comes up, so it is
 * set before LoadLogin and cleared in Dispose. One test walks the whole path: the notice, the two
 * online entries, then guest play as far as the loaded game scene.
 */
using EightBall.Engine.Device;
using EightBall.Engine.Device.Fakes;
using EightBall.Engine.Scenes;
using EightBall.Engine.Storage;
using EightBall.Engine.UI;
using EightBall.Game.Scenes;

namespace EightBall.Game.Tests.Core;

/// <summary>The login screen when the host could not start the services: it says why, its online entries bring the no-connection dialog, guest play goes to the table.</summary>
public sealed class WithoutServicesTests : IDisposable
{
    private readonly CoreHarness game = new();

    public void Dispose()
    {
        // This status and the session manager are shared by the whole process; left as they are,
        // they would reach the next test's login screen.
        Game.Core.ServicesStatus.Unavailable = null;
        EightBall.Game.Backend.SessionManager.ResetInstanceForTests();
        game.Dispose();
    }

    /// <summary>
    /// Looks in the given scene first and then among the persistent objects. First throws when the
    /// name is in neither, so a renamed object fails the test here.
    /// </summary>
    private GameObject Find(Scene scene, string name) =>
        scene.AllObjects().Concat(game.Runtime.Scenes.Persistent.AllObjects()).First(o => o.Name == name);

    private Scene LoadLogin()
    {
        Scene loaded = null!;
        // Registered up front because guest play loads this scene by name at the end of the test.
        game.Runtime.Scenes.Register(GameSceneBuilder.SceneName, GameSceneBuilder.Build);
        game.Load(scene =>
        {
            // The fake device goes into the runtime's services before the builder runs, so the
            // scene's components can find it from their first frame.
            new FakeDevice().RegisterIn(game.Runtime.Services);
            LoginSceneBuilder.Build(scene);
            loaded = scene;
        });
        game.Frame();
        return loaded;
    }

    [Fact]
    public void The_login_screen_says_why_online_entries_show_the_no_connection_dialog_and_guest_play_reaches_the_table()
    {
        // a returning player: the automatic login would need the services
        PlayerPrefs.SetString(Game.Core.PreferenceKeys.LoggedType, "EmailAccount");
        Game.Core.ServicesStatus.Unavailable = "services.db is damaged";
        var scene = LoadLogin();
        var dialog = Find(scene, "NoConnectionDialog");
        Assert.True(Find(scene, "LoginCanvas").ActiveSelf);
        Assert.False(Find(scene, "SplashCanvas").ActiveSelf);
        var notice = Find(scene, LoginSceneBuilder.ServicesProblemName).GetComponent<Text>()!;
        Assert.True(notice.GameObject.ActiveInHierarchy);
        Assert.Contains("services.db is damaged", notice.Content);
        Assert.False(Find(scene, "Subtitle").ActiveSelf);
        Assert.False(dialog.ActiveSelf);

        foreach (var entry in new[] { "EmailLogin", "CreateAccount" })
        {
            // Hidden again before each press, so every entry has to bring the dialog up itself and
            // cannot pass on the one before it.
            dialog.SetActive(false);
            Find(scene, entry).GetComponent<Button>()!.OnClick.Invoke();
            game.Frame();
            Assert.True(dialog.ActiveSelf, entry);
            Assert.False(Find(scene, "IdLoginDialog").ActiveSelf || Find(scene, "IdRegisterDialog").ActiveSelf, entry);
        }

        dialog.SetActive(false);
        Find(scene, "Guest").GetComponent<Button>()!.OnClick.Invoke();
        // The scene change takes some frames after the click. The loop gives it at most 30, so a
        // load that never comes ends in the assertion below and not in a hang.
        for (var i = 0; i < 30 && game.Runtime.Scenes.ActiveScene?.Name != GameSceneBuilder.SceneName; i++) game.Frame();
        Assert.Equal(GameSceneBuilder.SceneName, game.Runtime.Scenes.ActiveScene?.Name);
        Assert.True(Game.Core.GameManager.Instance.offlineMode);
    }
}
