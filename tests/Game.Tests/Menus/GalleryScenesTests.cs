/*
 * Builds each screen listed in Gallery.Shots by name in its own CoreHarness, runs it for half a
 * second, and requires an empty error log and an active root object with a Canvas. Single also
 * fails on a duplicated name.
 */
using EightBall.Engine.Logging;
using EightBall.Engine.UI;
using EightBall.Game.Scenes;
using EightBall.Game.Tests.Core;

namespace EightBall.Game.Tests.Menus;

public sealed class GalleryScenesTests
{
    public static TheoryData<string> Names() => [.. Gallery.Shots.Select(s => s.Name)];

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_gallery_screen_builds_and_runs_without_an_error_and_shows_a_canvas(string name)
    {
        using var game = new CoreHarness();
        using var log = new LogCapture();
        game.Load(Gallery.Shots.Single(s => s.Name == name).Build);
        game.Run(0.5);
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.Contains(game.Runtime.Scenes.ActiveScene.RootObjects, o => o.ActiveSelf && o.GetComponent<Canvas>() is not null);
    }
}
