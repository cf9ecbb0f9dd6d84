using EightBall.Engine;
using EightBall.Engine.Device;
using EightBall.Engine.Device.Fakes;
using EightBall.Engine.Storage;
using EightBall.Engine.Timing;
using EightBall.Game.Scenes;

namespace EightBall.Game.Autoplay;

/// <summary>What a headless run of the simple players gave.</summary>
public sealed record SelfPlayResult(IReadOnlyList<AutoplayMatch> Matches, double SimulatedSeconds, int Frames);

/// <summary>
/// The simple players without a window: the table scene in a runtime of its own on a manual clock,
/// stepped frame by frame as fast as it goes, with the preferences in a folder the caller gives.
/// </summary>
public static class SelfPlay
{
    public const double FrameSeconds = 1.0 / 60.0;

    public static SelfPlayResult Run(int matches, int seed, string preferencesFolder, double maxSimulatedSeconds, Action<string>? report = null)
    {
        // a run starts as a fresh process would: no game state or services left from another runtime
        Core.GameManager.ResetInstanceForTests();
        Core.AudioManager.ResetInstanceForTests();
        Core.PlayerPrefsManager.ResetInstanceForTests();
        Table.PotedBallsGUIController.ResetInstanceForTests();
        Table.TableEvents.ResetForTests();
        Directory.CreateDirectory(preferencesFolder);
        PlayerPrefs.Use(new PreferencesStore(preferencesFolder));
        var clock = new ManualClock();
        var runtime = new GameRuntime(clock);
        runtime.Services.Set<IScreen>(new FakeDevice());
        GameSetup.Configure(runtime);
        GameSetup.OpenOneDeviceTable(runtime);
        var done = false;
        var players = AutoplayPlayers.Install(runtime, matches, seed, report, () => done = true);
        runtime.EndFrame();
        var frames = 0;
        while (!done && frames * FrameSeconds < maxSimulatedSeconds)
        {
            clock.Advance(FrameSeconds);
            runtime.Step();
            frames++;
        }
        return new SelfPlayResult(players.Results, frames * FrameSeconds, frames);
    }
}
