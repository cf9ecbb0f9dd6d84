using EightBall.Engine;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.Storage;
using EightBall.Engine.Timing;
using EightBall.Game.Backend;
using EightBall.Game.Core;

namespace EightBall.Services.Tests.Support;

/// <summary>
/// The game's side of a backend call, headless: a runtime with a manual clock, a preferences store
/// in a temp folder, the base URL setting aimed at a test server and an online core object that
/// carries the calls' tasks. <see cref="RunUntil"/> steps frames until the reply has been handled.
/// </summary>
public sealed class GameClientHarness : IDisposable
{
    private readonly IDisposable logSink;

    public GameClientHarness(string baseUrl)
    {
        Directory.CreateDirectory(Folder);
        GameManager.ResetInstanceForTests();
        SessionManager.ResetInstanceForTests();
        AuthService.ResetInstanceForTests();
        CurrencyService.ResetForTests();
        PlayerPrefsManager.ProtectSecretKeys();
        Store = new PreferencesStore(Folder);
        PlayerPrefs.Use(Store);
        PlayerPrefsManager.ProtectSecretKeys();
        GameSettings.Use(GameSettings.FromValues(new Dictionary<string, string> { [GameSettings.ApiBaseUrlName] = baseUrl }));
        Clock = new ManualClock();
        Runtime = new GameRuntime(Clock);
        SessionManager.HostRuntime = Runtime;
        var core = new GameObject("OnlineCore");
        Core = core.AddComponent<OnlineCoreStandIn>();
        Runtime.Scenes.DontDestroyOnLoad(core);
        GameManager.Instance.playfabManager = Core;
        logSink = Log.AddSink(e => { lock (Lines) Lines.Add(e); });
    }

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "eightball-client-tests-" + Guid.NewGuid().ToString("N"));
    public PreferencesStore Store { get; }
    public ManualClock Clock { get; }
    public GameRuntime Runtime { get; }
    public OnlineCoreStandIn Core { get; }
    public List<LogEntry> Lines { get; } = [];
    public GameManager Gm => GameManager.Instance;

    public string[] LogTexts(LogLevel level)
    {
        lock (Lines) return Lines.Where(l => l.Level == level).Select(l => l.Message).ToArray();
    }

    /// <summary>Steps frames of 1/60 s until <paramref name="done"/> holds; fails after 10 s of real time.</summary>
    public void RunUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the call did not end in 10 s");
            Clock.Advance(1 / 60.0);
            Runtime.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs an account task on the online core until its callback has come.</summary>
    public AuthResult RunAuth(Func<Action<AuthResult>, System.Collections.IEnumerator> task)
    {
        AuthResult? result = null;
        Core.StartCoroutine(task(r => result = r));
        RunUntil(() => result is not null);
        return result!;
    }

    /// <summary>Loads a scene that <paramref name="build"/> fills (as "Menu" or any name) and runs its first frame.</summary>
    public void LoadScene(string name, Action<Scene> build)
    {
        Runtime.Scenes.Register(name, build);
        Runtime.Scenes.LoadScene(name);
        Runtime.EndFrame();
        RunFrames(1);
    }

    /// <summary>Steps a few frames, so that a call that should send nothing has had its chance.</summary>
    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(1 / 60.0);
            Runtime.Step();
        }
    }

    public void Dispose()
    {
        logSink.Dispose();
        GameSettings.Use(null);
        SessionManager.ResetInstanceForTests();
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
    }

    /// <summary>The online core, reduced to what the backend clients need of it: a task host and its two gate flags.</summary>
    public sealed class OnlineCoreStandIn : Component, IOnlineCoreStatus
    {
        public bool isInMaster { get; set; }
        public bool isInLobby { get; set; }
    }
}
