using EightBall.Engine;
using EightBall.Game.Backend;
using EightBall.Game.Core;

namespace EightBall.Game.Scenes;

/// <summary>Registers the game's scenes with a runtime and names the one the game opens with.</summary>
public static class GameSetup
{
    public const string FirstScene = LoginSceneBuilder.SceneName;

    public static void Configure(GameRuntime runtime)
    {
        SessionManager.HostRuntime = runtime;
        runtime.Scenes.Register(LoginSceneBuilder.SceneName, LoginSceneBuilder.Build);
        runtime.Scenes.Register(MenuSceneBuilder.SceneName, MenuSceneBuilder.Build);
        runtime.Scenes.Register(GameSceneBuilder.SceneName, GameSceneBuilder.Build);
        runtime.Scenes.Register(WinnerSceneBuilder.SceneName, WinnerSceneBuilder.Build);
        Wallet.LightWebviewAndroid.HostRuntime = runtime;
    }

    /// <summary>After a match on this device: back to the menu with the match state reset.</summary>
    public static void BackToMenu(GameRuntime? runtime)
    {
        if (runtime is null) return;
        var gm = GameManager.Instance;
        gm.roomOwner = false;
        gm.ResetAllData();
        runtime.Scenes.LoadSceneAsync(MenuSceneBuilder.SceneName);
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

    /// <summary>Opens the table for a match of two players on this device (the simple players, tests and benchmarks go straight there).</summary>
    public static Engine.Scenes.SceneLoad OpenOneDeviceTable(GameRuntime runtime)
    {
        StartOneDeviceMatch(GameManager.Instance);
        return runtime.Scenes.LoadScene(GameSceneBuilder.SceneName);
    }

    /// <summary>Sets up a match of two players taking turns on this device; this device racks and breaks.</summary>
    public static void StartOneDeviceMatch(GameManager gm)
    {
        gm.offlineMode = true;
        gm.roomOwner = true;
    }
}
