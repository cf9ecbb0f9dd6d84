using System.Collections;
using System.Security.Cryptography;
using EightBall.Engine;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;
using EightBall.Game.Backend;
using EightBall.Game.Core;
using EightBall.Game.Online;

namespace EightBall.Game.Autoplay;

/// <summary>
/// The simple players online: this side registers a fresh account on the backend, logs in, connects
/// the online core with that session, meets another player in a room of a table, declares itself
/// ready (what the matchmaking screen does for a person) and then plays its own turns through the
/// pointer while the table replays the opponent's. Two windows started this way play each other.
/// </summary>
public sealed class OnlineAutoplay : Component
{
    public const string SceneName = "OnlineAutoplay";
    public const string ObjectName = "OnlineAutoplay";

    /// <summary>Longest wait for the service to answer a step (registration, login, lobby, the table coming up).</summary>
    public const double StepTimeoutSeconds = 60;

    /// <summary>
    /// Alone in a new room this long (plus up to as much again, drawn at random), the player leaves
    /// and looks again: two players who asked at the same moment each made a room and would
    /// otherwise wait for ever in their own.
    /// </summary>
    public const double AloneSeconds = 3;

    /// <summary>Longest wait for an opponent at the table.</summary>
    public const double OpponentTimeoutSeconds = 600;

    public int table;
    public int matches;
    public int seed;
    public Action<string>? report;
    public Action? finished;

    public PlayFabManager? Core { get; private set; }
    public AutoplayPlayers? Players { get; private set; }

    /// <summary>Why the run stopped before playing, or none.</summary>
    public string? Failure { get; private set; }

    private Random random = new();

    private static GameManager Gm => GameManager.Instance;

    /// <summary>Registers the scene that starts the online players; load it to begin.</summary>
    public static void Register(GameRuntime runtime, int table, int matches, int seed, Action<string>? report, Action? finished) =>
        runtime.Scenes.Register(SceneName, scene =>
        {
            var core = new GameObject(PlayFabManager.ObjectName);
            core.AddComponent<PlayFabManager>();
            scene.Add(core);
            var holder = new GameObject(ObjectName);
            var driver = holder.AddComponent<OnlineAutoplay>();
            driver.table = table;
            driver.matches = matches;
            driver.seed = seed;
            driver.report = report;
            driver.finished = finished;
            scene.Add(holder);
        });

    protected override void Awake() => Runtime.Scenes.DontDestroyOnLoad(GameObject);

    protected override void Start()
    {
        Core = Runtime.FindObjectOfType<PlayFabManager>();
        random = new Random(seed);
        StartCoroutine(Run());
    }

    private IEnumerator Run()
    {
        if (Core is null)
        {
            Stop("there is no online core");
            yield break;
        }
        var gm = Gm;
        gm.tableNumber = table;
        gm.offlineMode = false;

        // a fresh account on the backend, the same calls the register screen makes
        var tag = Convert.ToHexString(RandomNumberGenerator.GetBytes(4)).ToLowerInvariant();
        var name = "auto-" + tag;
        var email = name + "@autoplay.example.com";
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        AuthResult? registered = null;
        yield return AuthService.Instance.RegisterTask(email, password, name, "", r => registered = r);
        if (registered is not { Success: true })
        {
            Stop("registration failed: " + registered?.ErrorMessage);
            yield break;
        }
        AuthResult? login = null;
        yield return AuthService.Instance.LoginTask(email, password, r => login = r);
        if (login is not { Success: true, Data: { user: { } user } data })
        {
            Stop("login failed: " + login?.ErrorMessage);
            yield break;
        }
        SessionManager.Instance.SaveSession(data.token, user.id, user.email, user.displayName);
        gm.nameMy = name;
        Core.UseSessionOf(SessionManager.Instance);
        Log.Info($"autoplay: registered and logged in as {name}; looking for a room at table {table}.");
        Core.GetPhotonToken();

        yield return Meet();
        if (Failure is not null) yield break;
        Players = AutoplayPlayers.Install(Runtime, matches, seed, report, finished);
        Players.seat = Gm.roomOwner ? 1 : 2;
        Players.nextOnlineMatch = NextMatch;
    }

    /// <summary>Joins (or makes) a room of the table, waits for the opponent, says ready and waits for the table to come up.</summary>
    private IEnumerator Meet()
    {
        var core = Core!;
        var lookingUntil = Time.TimeSinceStart + OpponentTimeoutSeconds;
        while (true)
        {
            var until = Time.TimeSinceStart + StepTimeoutSeconds;
            while (!core.Client.IsConnectedAndReady || !core.isInLobby && !core.Client.InLobby)
            {
                if (Time.TimeSinceStart > until)
                {
                    Stop("the room service did not answer");
                    yield break;
                }
                yield return null;
            }
            Gm.tableNumber = table;
            Gm.offlineMode = false;
            if (Time.TimeSinceStart > lookingUntil)
            {
                Stop("no opponent came to table " + table);
                yield break;
            }
            core.JoinRoomAndStartGame();
            var alone = Time.TimeSinceStart + AloneSeconds * (1 + random.NextDouble());
            while (!core.foundPlayer && (Time.TimeSinceStart < alone || !core.Client.InRoom)) yield return null;
            if (!core.foundPlayer)
            {
                yield return LeaveRoom();
                continue;
            }
            Log.Info($"autoplay: {Gm.nameOpponent} is at the table; ready.");
            core.DeclareReady();
            until = Time.TimeSinceStart + StepTimeoutSeconds;
            while (Gm.cueController is not { IsAlive: true } || Gm.iWon || Gm.iLost)
            {
                if (Gm.opponentDisconnected || Time.TimeSinceStart > until) break;
                yield return null;
            }
            if (Gm.cueController is { IsAlive: true } && !Gm.iWon && !Gm.iLost && !Gm.opponentDisconnected) yield break;
            // the opponent went before the table came up: leave and look again
            Log.Warning("autoplay: the opponent left before the match began; looking again.");
            yield return LeaveRoom();
        }
    }

    private IEnumerator LeaveRoom()
    {
        var core = Core!;
        if (core.Client.InRoom) core.Client.LeaveRoom();
        var until = Time.TimeSinceStart + StepTimeoutSeconds;
        while (core.Client.InRoom && Time.TimeSinceStart < until) yield return null;
        core.foundPlayer = false;
        core.imReady = false;
        core.opponentReady = false;
        Gm.ResetAllData();
    }

    /// <summary>After a match: out of its room and into a new one at the same table.</summary>
    private IEnumerator NextMatch()
    {
        yield return LeaveRoom();
        yield return Meet();
        if (Failure is null && Players is not null) Players.seat = Gm.roomOwner ? 1 : 2;
    }

    private void Stop(string why)
    {
        Failure = why;
        Log.Error("autoplay: " + why + "; the run ends.");
        finished?.Invoke();
    }
}
