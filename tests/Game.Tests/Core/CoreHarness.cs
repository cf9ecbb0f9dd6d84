using EightBall.Engine;
using EightBall.Engine.Audio;
using EightBall.Engine.Storage;
using EightBall.Engine.Timing;
using EightBall.Game.Core;

namespace EightBall.Game.Tests.Core;

/// <summary>
/// A headless game with a manual clock, a fake sound device and a preferences store in a temp
/// folder. <see cref="Restart"/> flushes the store and starts a new process-like runtime on it.
/// </summary>
internal sealed class CoreHarness : IDisposable
{
    public const string BootScene = "Boot";

    public CoreHarness()
    {
        Directory.CreateDirectory(Folder);
        NewProcess();
    }

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "eightball-game-tests-" + Guid.NewGuid().ToString("N"));
    public ManualClock Clock { get; private set; } = null!;
    public GameRuntime Runtime { get; private set; } = null!;
    public RecordingAudioOutput Output { get; private set; } = null!;
    public PreferencesStore Store { get; private set; } = null!;

    public AudioManager Audio => AudioManager.Instance!;

    /// <summary>Loads a scene that <paramref name="build"/> fills and runs its first frame.</summary>
    public void Load(Action<EightBall.Engine.Scenes.Scene> build)
    {
        Runtime.Scenes.Register(BootScene, build);
        Runtime.Scenes.LoadScene(BootScene);
        Runtime.EndFrame();
        Frame();
    }

    public void LoadCore() => Load(scene => CoreObjects.AddTo(scene));

    public void Frame(double seconds = 1 / 60.0)
    {
        Clock.Advance(seconds);
        Runtime.Step();
    }

    /// <summary>Runs frames of 0.1 s until <paramref name="seconds"/> more have passed.</summary>
    public void Run(double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += 0.1) Frame(Math.Min(0.1, seconds - t));
    }

    public void Restart()
    {
        Store.Flush();
        NewProcess();
    }

    private void NewProcess()
    {
        GameManager.ResetInstanceForTests();
        PlayerPrefsManager.ResetInstanceForTests();
        AudioManager.ResetInstanceForTests();
        Store = new PreferencesStore(Folder);
        PlayerPrefs.Use(Store);
        Clock = new ManualClock();
        Runtime = new GameRuntime(Clock);
        Output = new RecordingAudioOutput();
        AudioSystem.Install(Runtime, Output);
    }

    public float Level(string parameter)
    {
        Assert.True(Audio.masterMixer!.GetFloat(parameter, out var db), parameter);
        return db;
    }

    public void Dispose()
    {
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
    }
}
