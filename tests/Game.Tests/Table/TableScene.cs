/*
 * Builds a complete table scene for tests and steps it on a clock that moves only when told to.
 * The constructor resets the static singletons, points preferences at a fresh folder, configures a
 * one-device match, applies the caller's hooks and only then loads the scene, so hooks can change
 * what the scene reads while starting. Tests then advance time through Step, StepFor or StepUntil
 * and reach the live objects through the properties. Dispose puts the shared log level back and
 * deletes the folder.
 */
using EightBall.Engine;
using EightBall.Engine.Device;
using EightBall.Engine.Device.Fakes;
using EightBall.Engine.Logging;
using EightBall.Engine.Physics;
using EightBall.Engine.Storage;
using EightBall.Engine.Timing;
using EightBall.Game.Core;
using EightBall.Game.Scenes;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>The one-device table scene in a headless runtime on a manual clock, with preferences in a temp folder.</summary>
public sealed class TableScene : IDisposable
{
    private readonly string prefsFolder = Path.Combine(Path.GetTempPath(), "eightball-table-" + Guid.NewGuid().ToString("N"));

    public TableScene(int seed = 7, Action<GameManager>? setUp = null, Action<GameRuntime>? beforeLoad = null)
    {
        GameManager.ResetInstanceForTests();
        AudioManager.ResetInstanceForTests();
        PlayerPrefsManager.ResetInstanceForTests();
        PotedBallsGUIController.ResetInstanceForTests();
        TableEvents.ResetForTests();
        // The level is global, so the old value is kept for Dispose to restore.
        previousLevel = Log.MinimumLevel;
        Log.MinimumLevel = LogLevel.Debug;
        Directory.CreateDirectory(prefsFolder);
        PlayerPrefs.Use(new PreferencesStore(prefsFolder));

        Runtime = new GameRuntime(Clock);
        Runtime.Services.Set<IScreen>(Device);
        GameSetup.Configure(Runtime);
        GameSetup.StartOneDeviceMatch(Gm);
        // setUp comes after StartOneDeviceMatch so that its values are not overwritten by the
        // one-device defaults.
        setUp?.Invoke(Gm);
        beforeLoad?.Invoke(Runtime);
        var load = Runtime.Scenes.LoadScene(GameSceneBuilder.SceneName);
        var spawner = load.Scene!.AllObjects().Select(o => o.GetComponent<SpawnBallsScript>()).First(s => s is not null)!;
        // A fixed seed makes the rack repeatable; it is set before the first steps are run.
        spawner.rackRandom = new Random(seed);
        Runtime.EndFrame();
        Step();
        Step();
    }

    private readonly LogLevel previousLevel;

    public ManualClock Clock { get; } = new();
    public FakeDevice Device { get; } = new();
    public GameRuntime Runtime { get; }
    /// <summary>
    /// Read from the static instance on each call, so it follows the newest scene and not
    /// necessarily this one.
    /// </summary>
    public GameManager Gm => GameManager.Instance;
    public CueController Cue => Gm.cueController!;
    public SpawnBallsScript Spawner => Runtime.FindObjectOfType<SpawnBallsScript>()!;
    public GameControllerScript Hud => Gm.gameControllerScript!;
    public PhysicsWorld Physics => PhysicsWorld.Of(Runtime);

    public void Step(double seconds = 1 / 60.0)
    {
        Clock.Advance(seconds);
        Runtime.Step();
    }

    public void StepFor(double seconds)
    {
        // Time is rounded up to whole frames: 0.01 s still runs one step, while zero or a negative
        // value runs none.
        for (var t = 0.0; t < seconds; t += 1 / 60.0) Step();
    }

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="maxSeconds"/> of game time.</summary>
    public bool StepUntil(Func<bool> done, double maxSeconds)
    {
        for (var t = 0.0; t < maxSeconds; t += 1 / 60.0)
        {
            if (done()) return true;
            Step();
        }
        // One last check, so a condition met by the final step still counts.
        return done();
    }

    public void Dispose()
    {
        TableEvents.ResetForTests();
        Log.MinimumLevel = previousLevel;
        // Only I/O failures are ignored, so a file still held open in the folder does not fail the
        // test.
        try { Directory.Delete(prefsFolder, recursive: true); } catch (IOException) { }
    }
}
