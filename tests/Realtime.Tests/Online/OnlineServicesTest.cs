using EightBall.Engine.Storage;
using EightBall.Game.Core;
using EightBall.Game.Online;
using EightBall.Game.Table;
using EightBall.Realtime.Tests.Rooms;

namespace EightBall.Realtime.Tests.Online;

/// <summary>
/// A test of the game's online side against the real local services: preferences in a temp folder,
/// the game's settings aimed at the services, and the process-wide game state reset afterwards.
/// </summary>
public abstract class OnlineServicesTest : IAsyncLifetime
{
    private readonly string prefs = Path.Combine(Path.GetTempPath(), "eightball-online-" + Guid.NewGuid().ToString("N"));

    protected RoomService Service { get; private set; } = null!;

    private readonly System.Collections.Concurrent.ConcurrentQueue<string> logged = new();
    private IDisposable? logSink;

    /// <summary>The game's last log lines of this test, for a failure's message: what the two games did before it.</summary>
    protected string LogTail(int lines = 80) => "\n" + string.Join("\n", logged.TakeLast(lines));

    public async Task InitializeAsync()
    {
        logSink = EightBall.Engine.Logging.Log.AddSink(e => logged.Enqueue(EightBall.Engine.Logging.Log.Format(e)));
        Directory.CreateDirectory(prefs);
        PlayerPrefs.Use(new PreferencesStore(prefs));
        Service = await RoomService.StartAsync();
        GameSettings.Use(GameSettings.FromValues(new Dictionary<string, string> { [GameSettings.ApiBaseUrlName] = Service.Address.ToString().TrimEnd('/') }));
        PlayersCount.ResetInstanceForTests();
    }

    public async Task DisposeAsync()
    {
        logSink?.Dispose();
        await Service.DisposeAsync();
        GameSettings.Use(null);
        GameManager.ResetInstanceForTests();
        EightBall.Game.Backend.SessionManager.ResetInstanceForTests();
        TableEvents.ResetForTests();
        PlayersCount.ResetInstanceForTests();
        try { Directory.Delete(prefs, recursive: true); } catch (IOException) { }
    }
}
