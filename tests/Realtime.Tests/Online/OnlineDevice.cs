using EightBall.Engine;
using EightBall.Game.Autoplay;
using EightBall.Game.Backend;
using EightBall.Engine.Device;
using EightBall.Engine.Device.Fakes;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;
using EightBall.Game.Core;
using EightBall.Game.Online;
using EightBall.Game.Scenes;
using EightBall.Game.Table;
using EightBall.Realtime.Rooms;
using EightBall.Realtime.Tests.Rooms;

namespace EightBall.Realtime.Tests.Online;

/// <summary>
/// One device of an online match in this process: its own headless runtime on a manual clock, its
/// own game state and table-event seam (swapped in while it runs a frame), and the online core
/// connected to the real room service with a real session.
/// </summary>
public sealed class OnlineDevice : IDisposable
{
    public const string BootScene = "OnlineBoot";

    private GameManager? gm = new();
    private List<ITableEventReceiver> receivers = [];
    private ITableEventSender? sender;
    private int depth;

    public OnlineDevice(Session session, int table) : this(session, table, runtime =>
    {
        runtime.Scenes.Register(BootScene, scene =>
        {
            var core = new GameObject(PlayFabManager.ObjectName);
            var manager = core.AddComponent<PlayFabManager>();
            manager.Session = new OnlineSession(session.UserId, session.Name, session.Token);
            scene.Add(core);
        });
        return BootScene;
    })
    {
        using (Enter()) Core.GetPhotonToken();
    }

    /// <summary>
    /// A whole game whose own simple player goes through the screens: it registers and logs in on the
    /// login screen, picks the table's card in the menu, meets an opponent on the versus screen, plays,
    /// and goes on through the winner and post-match screens. It keeps its own account objects.
    /// </summary>
    public static OnlineDevice Autoplaying(int table, int matches, int seed, Action<string> report, bool logInTwice = false)
    {
        OnlineDevice? device = null;
        device = new OnlineDevice(null, table, runtime =>
        {
            GameSetup.Configure(runtime);
            OnlineAutoplay.Install(runtime, table, matches, seed, report, () => device!.Finished = true, logInTwice: logInTwice);
            return GameSetup.FirstScene;
        }, ownAccount: true);
        return device;
    }

    private readonly bool ownAccount;
    private GameRuntime? otherAccountHost;

    private OnlineDevice(Session? session, int table, Func<GameRuntime, string> boot, bool ownAccount = false)
    {
        this.ownAccount = ownAccount;
        Session = session!;
        using (Enter())
        {
            var g = GameManager.Instance;
            g.tableNumber = table;
            g.nameMy = session?.Name;
            g.offlineMode = false;
            Runtime = new GameRuntime(Clock);
            if (ownAccount) SessionManager.HostRuntime = Runtime;
            // a whole game asks the device about the network too (the login screen checks it)
            if (ownAccount) new FakeDevice().RegisterIn(Runtime.Services);
            else Runtime.Services.Set<IScreen>(new FakeDevice());
            Runtime.Scenes.Register(GameSceneBuilder.SceneName, GameSceneBuilder.Build);
            Runtime.Scenes.LoadScene(boot(Runtime));
            Runtime.EndFrame();
            core = Runtime.FindObjectOfType<PlayFabManager>()!;
            Codes = new CodeLog();
            Core.Client.AddCallbackTarget(Codes);
        }
    }

    /// <summary>The simple player's run ended (its matches played, or it gave up).</summary>
    public bool Finished { get; private set; }

    public OnlineAutoplay? Autoplay { get { using (Enter()) return Runtime.FindObjectOfType<OnlineAutoplay>(); } }

    /// <summary>The account's session (none for an autoplaying device, which makes its own).</summary>
    public Session Session { get; }
    public ManualClock Clock { get; } = new();
    public GameRuntime Runtime { get; }
    private PlayFabManager core;

    /// <summary>The online core now running (a logout builds a new one).</summary>
    public PlayFabManager Core
    {
        get
        {
            if (core is { IsAlive: true }) return core;
            using (Enter()) return core = Runtime.FindObjectOfType<PlayFabManager>() ?? core;
        }
    }
    public CodeLog Codes { get; }
    public RoomClient Client => Core.Client;

    /// <summary>This device's game state (read it from the test; it is swapped out between frames).</summary>
    public GameManager Gm => depth > 0 ? GameManager.Instance : gm!;

    public CueController? Cue => Gm.cueController is { IsAlive: true } c ? c : null;

    public SpawnBallsScript? Spawner { get { using (Enter()) return Runtime.FindObjectOfType<SpawnBallsScript>(); } }

    /// <summary>Makes this device the process's current one until the returned scope ends.</summary>
    public IDisposable Enter()
    {
        if (depth++ == 0) Swap();
        return new Scope(this);
    }

    private void Swap()
    {
        gm = GameManager.ExchangeInstanceForTests(gm);
        TableEvents.ExchangeForTests(ref receivers, ref sender);
        if (!ownAccount) return;
        // The account objects live in each device's runtime: the one entered finds its own.
        var host = otherAccountHost;
        otherAccountHost = SessionManager.HostRuntime;
        SessionManager.ResetInstanceForTests();
        AuthService.ResetInstanceForTests();
        SessionManager.HostRuntime = host ?? Runtime;
    }

    private sealed class Scope(OnlineDevice device) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            if (--device.depth == 0) device.Swap();
        }
    }

    public void Do(Action action)
    {
        using (Enter()) action();
    }

    public void Step()
    {
        using (Enter())
        {
            Clock.Advance(1 / 60.0);
            Runtime.Step();
        }
    }

    public void Dispose()
    {
        using (Enter())
            foreach (var obj in Runtime.AllObjects().Where(o => o.Transform.Parent is null).ToArray()) obj.Destroy();
        Runtime.Step();
    }
}

/// <summary>The codes of the events a device received, in order.</summary>
public sealed class CodeLog : IRoomCallbacks
{
    public List<byte> Codes { get; } = [];

    public void OnEvent(RoomEventMessage message) => Codes.Add(message.Code);
}

/// <summary>
/// Runs two devices frame by frame, one after the other, and between rounds waits until every event
/// raised so far has reached its receivers, so what each device sees does not depend on the network's speed.
/// </summary>
public sealed class DevicePair(OnlineDevice a, OnlineDevice b)
{
    public OnlineDevice A => a;
    public OnlineDevice B => b;

    public int Rounds { get; private set; }

    /// <summary>One frame of each; each waits for the other's events so far, so it sees them in the same frame every run.</summary>
    public async Task Round()
    {
        a.Step();
        await Quiet();
        b.Step();
        await Quiet();
        Rounds++;
    }

    private async Task Quiet()
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (a.Client.DeliveriesOwed + b.Client.DeliveriesOwed != a.Client.EventsArrived + b.Client.EventsArrived)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("Events did not arrive.");
            await Task.Delay(1);
        }
    }

    /// <summary>Rounds until the condition holds; waits a little between rounds for answers the events do not count (joins, properties).</summary>
    public async Task RunUntil(Func<bool> done, int maxRounds = 100_000, bool settle = true)
    {
        // Answers to operations take real time on a busy machine: the limit is a minute of it.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        for (var i = 0; i < maxRounds && DateTime.UtcNow < until; i++)
        {
            if (done()) return;
            await Round();
            if (settle) await Task.Delay(2);
        }
        Assert.True(done(), "The condition did not hold within the rounds allowed.");
    }

    public async Task RunFor(int rounds)
    {
        for (var i = 0; i < rounds; i++) await Round();
    }
}
