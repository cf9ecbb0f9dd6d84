using EightBall.Engine;
using EightBall.Game.Backend;
using EightBall.Game.Core;

namespace EightBall.Game.Scenes;

/// <summary>Registers the game's scenes with a runtime and names the one the game opens with.</summary>
public static class GameSetup
{
    public const string FirstScene = GameSceneBuilder.SceneName;

    public static void Configure(GameRuntime runtime)
    {
        SessionManager.HostRuntime = runtime;
        runtime.Scenes.Register(GameSceneBuilder.SceneName, GameSceneBuilder.Build);
        // Until the menus exist the game opens straight onto a two-player match on this device.
        StartOneDeviceMatch(GameManager.Instance);
    }

    /// <summary>After a match on this device: a fresh rack for the same two players.</summary>
    public static void NewOneDeviceRack(GameRuntime? runtime)
    {
        if (runtime is null) return;
        var gm = GameManager.Instance;
        gm.ResetAllData();
        StartOneDeviceMatch(gm);
        runtime.Scenes.LoadScene(GameSceneBuilder.SceneName);
    }

    /// <summary>Sets up a match of two players taking turns on this device; this device racks and breaks.</summary>
    public static void StartOneDeviceMatch(GameManager gm)
    {
        gm.offlineMode = true;
        gm.roomOwner = true;
    }
}
