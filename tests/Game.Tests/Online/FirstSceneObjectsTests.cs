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
        GameSettings.Use(GameSettings.FromValues(new Dictionary<string, string> { [GameSettings.ApiBaseUrlName] = "http://127.0.0.1:9" }));
    }

    public void Dispose()
    {
        game.Dispose();
        GameSettings.Use(null);
        PlayersCount.ResetInstanceForTests();
    }

    [Fact]
    public void The_players_online_counter_starts_with_the_first_scene_and_outlives_it()
    {
        game.Runtime.Scenes.Register(LoginSceneBuilder.SceneName, LoginSceneBuilder.Build);
        game.Runtime.Scenes.Register("Elsewhere", s => s.CreateObject("Marker"));
        game.Runtime.Scenes.LoadScene(LoginSceneBuilder.SceneName);
        game.Runtime.EndFrame();
        game.Frame();
        var counter = PlayersCount.Instance;
        Assert.NotNull(counter);

        game.Runtime.Scenes.LoadScene("Elsewhere");
        game.Runtime.EndFrame();
        game.Frame();

        Assert.Same(counter, PlayersCount.Instance);
        Assert.True(counter!.IsAlive);
    }
}
