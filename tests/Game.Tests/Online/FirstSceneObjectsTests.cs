/*
 * Loads the login scene through a CoreHarness and checks what must hold across scene loads in one
 * process: the PlayersCount object survives a change of scene, and a stored email login starts
 * once although the scene is loaded three times. The constructor resets static instances and
 * points the API address at a loopback port; Dispose resets statics again, since they outlive a
 * test. Every load is followed by EndFrame and Frame before a result is read.
 */
using EightBall.Game.Core;
using EightBall.Game.Online;
using EightBall.Game.Scenes;
using EightBall.Game.Tests.Core;

namespace EightBall.Game.Tests.Online;

/// <summary>What the first scene leaves running for the whole process: the players-online counter among it.</summary>
public sealed class FirstSceneObjectsTests : IDisposable
{
    private readonly CoreHarness game = new();

    public FirstSceneObjectsTests()
    {
        PlayersCount.ResetInstanceForTests();
        EightBall.Game.Backend.AuthService.ResetInstanceForTests();
        GameSettings.Use(GameSettings.FromValues(new Dictionary<string, string> { [GameSettings.ApiBaseUrlName] = "http://127.0.0.1:9" }));
    }

    public void Dispose()
    {
        game.Dispose();
        GameSettings.Use(null);
        PlayersCount.ResetInstanceForTests();
        // Only the stored-login test sets this static; clearing it keeps it from pointing at a
        // disposed runtime.
        EightBall.Game.Backend.SessionManager.HostRuntime = null;
        EightBall.Game.Backend.SessionManager.ResetInstanceForTests();
        GameManager.ResetInstanceForTests();
    }

    [Fact]
    public void The_players_online_counter_starts_with_the_first_scene_and_outlives_it()
    {
        game.Runtime.Scenes.Register(LoginSceneBuilder.SceneName, LoginSceneBuilder.Build);
        game.Runtime.Scenes.Register("Elsewhere", s => s.CreateObject("Marker"));
        game.Runtime.Scenes.LoadScene(LoginSceneBuilder.SceneName);
        game.Runtime.EndFrame();
        game.Frame();
        // Held from before the change of scene, so the later check compares identity and a newly
        // made counter would fail it.
        var counter = PlayersCount.Instance;
        Assert.NotNull(counter);

        game.Runtime.Scenes.LoadScene("Elsewhere");
        game.Runtime.EndFrame();
        game.Frame();

        Assert.Same(counter, PlayersCount.Instance);
        Assert.True(counter!.IsAlive);
    }

    [Fact]
    public void A_stored_login_logs_in_by_itself_once_a_process_however_often_the_first_scene_comes_back()
    {
        EightBall.Engine.Storage.PlayerPrefs.SetString(PreferenceKeys.LoggedType, PlayFabManager.LoggedTypeEmail);
        EightBall.Engine.Storage.PlayerPrefs.SetString(PlayFabManager.EmailAccountKey, "ann@example.com");
        EightBall.Engine.Storage.PlayerPrefs.SetProtectedString(PlayFabManager.PasswordKey, "secret-pass");
        EightBall.Game.Backend.SessionManager.HostRuntime = game.Runtime;
        using var log = new EightBall.Engine.Logging.LogCapture(thisThreadOnly: true);
        game.Runtime.Scenes.Register(LoginSceneBuilder.SceneName, LoginSceneBuilder.Build);
        for (var i = 0; i < 3; i++)
        {
            game.Runtime.Scenes.LoadScene(LoginSceneBuilder.SceneName);
            game.Runtime.EndFrame();
            game.Frame();
        }
        // The text must match the logged message letter for letter. Single fails on none as well
        // as on two, so the login has to start, and only once in three loads.
        Assert.Single(log.Entries, e => e.Message == "Strting Loggin");
        Assert.DoesNotContain(log.Entries, e => e.Level == EightBall.Engine.Logging.LogLevel.Error && e.Message.Contains("Awake", StringComparison.Ordinal));
    }
}
