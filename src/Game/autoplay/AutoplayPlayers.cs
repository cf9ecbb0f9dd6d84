using System.Collections;
using System.Globalization;
using System.Numerics;
using EightBall.Engine;
using EightBall.Engine.Input;
using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;
using EightBall.Engine.UI;
using EightBall.Engine.UI.Events;
using EightBall.Game.Core;
using EightBall.Game.Scenes;
using EightBall.Game.Table;

namespace EightBall.Game.Autoplay;

/// <summary>One finished (or abandoned) match of the simple players.</summary>
public readonly record struct AutoplayMatch(int Number, int Winner, int Shots, double SimulatedSeconds, bool Finished);

/// <summary>
/// Two simple players at one device, playing through the pointer exactly as a person does: they drag
/// the cue ball in hand to a spot behind a pot, tap a pocket marker when the table asks for a call,
/// sweep a drag around the cue ball to aim at a legal ball, now and then set some spin on the spin
/// panel, and pull the power bar. After each match they tap the result panel's new-rack button.
/// </summary>
public sealed class AutoplayPlayers : Component
{
    public const string ObjectName = "AutoplayPlayers";
    public const float ThinkSeconds = 0.4f;
    public const float ResultSeconds = 2.5f;
    public const int MaxShotsPerMatch = 250;

    /// <summary>A match still open after this much game time is given up, so one stuck table cannot hold the run.</summary>
    public const double MaxMatchSeconds = 1800;
    private const float SweepRadius = 260f;

    /// <summary>Longest wait for the balls of a deciding shot to stop.</summary>
    public const double SettleSeconds = 30;

    /// <summary>Matches to play; 0 plays on until the window closes.</summary>
    public int matches;
    public Random random = new(1);
    public Action<string>? report;
    public Action? finished;

    /// <summary>Online: this side's seat (1 the room's owner, 2 the joiner), so both report the same winner; 0 at one device.</summary>
    public int seat;

    /// <summary>Online: what follows a match (the screens after it), back when the next table runs; the players stay at the finished table meanwhile.</summary>
    public Func<IEnumerator>? nextOnlineMatch;

    private bool Online => seat != 0;

    private readonly List<AutoplayMatch> results = [];
    private InputState? input;
    private Vector2 pointer;
    private int shots;
    private double matchStart;

    public IReadOnlyList<AutoplayMatch> Results => results;

    public static string ReportLine(AutoplayMatch m) =>
        string.Create(CultureInfo.InvariantCulture, $"autoplay: match {m.Number} over, winner {m.Winner}, {m.Shots} shots");

    /// <summary>Adds the players to a runtime whose table scene is loaded or loading; they stay across new racks.</summary>
    public static AutoplayPlayers Install(GameRuntime runtime, int matches, int seed, Action<string>? report, Action? finished)
    {
        EventSystem.Install(runtime);
        var holder = new GameObject(ObjectName);
        var players = holder.AddComponent<AutoplayPlayers>();
        players.matches = matches;
        players.random = new Random(seed);
        players.report = report;
        players.finished = finished;
        runtime.Scenes.Persistent.Add(holder);
        runtime.Scenes.SceneLoaded += players.SeedRack;
        return players;
    }

    /// <summary>Each new table racks from the players' own seed, so a run can be played again exactly.</summary>
    private void SeedRack(Scene scene)
    {
        foreach (var spawner in scene.AllObjects().Select(o => o.GetComponent<SpawnBallsScript>()).OfType<SpawnBallsScript>())
            spawner.rackRandom = new Random(random.Next());
    }

    protected override void OnDestroy()
    {
        if (GameObject.Runtime is { } runtime) runtime.Scenes.SceneLoaded -= SeedRack;
    }

    protected override void Start()
    {
        input = Runtime.FindSystem<InputState>();
        matchStart = Time.TimeSinceStart;
        StartCoroutine(Play());
    }

    private static GameManager Gm => GameManager.Instance;

    private IEnumerator Play()
    {
        while (true)
        {
            yield return null;
            var gm = Gm;
            if (gm.cueController is not { IsAlive: true } cue) continue;
            if (gm.iWon || gm.iLost || shots >= MaxShotsPerMatch || Time.TimeSinceStart - matchStart > MaxMatchSeconds)
            {
                // The result is the shot's, once its balls have stopped: the eight dropping first reads
                // as a win until the cue ball follows it down and the rules make it a loss.
                var settle = Time.TimeSinceStart + SettleSeconds;
                while (cue.IsAlive && cue.ballsInMovement && Time.TimeSinceStart < settle) yield return null;
                yield return new WaitForSeconds(0.5f);
                yield return FinishMatch(cue, finishedMatch: gm.iWon || gm.iLost);
                if (matches > 0 && results.Count >= matches)
                {
                    finished?.Invoke();
                    yield break;
                }
                continue;
            }
            if (!ReadyToShoot(cue, gm)) continue;
            yield return new WaitForSeconds(ThinkSeconds);
            if (!ReadyToShoot(cue, gm)) continue;
            yield return TakeTurn(cue);
        }
    }

    /// <summary>
    /// Only on this side's own turn: online the watcher's table is never touched, it only replays. A
    /// shot that needs no call is ready without one (the online break starts with no call recorded).
    /// </summary>
    private bool ReadyToShoot(CueController cue, GameManager gm) =>
        cue.IsAlive && (gm.offlineMode || Online) && cue.isServer && !cue.dataSent && !cue.ballsInMovement && !gm.stopTimer &&
        cue.cueStick is { ActiveSelf: true } && cue.ShotPowerIndicator is { IsShown: true } && !cue.movingWhiteBall &&
        (gm.calledPocket || cue.callPocketsButtons.Any(m => m.ActiveSelf) || !ShotRules.RequiresCalledPocket(gm));

    private IEnumerator TakeTurn(CueController cue)
    {
        var gm = Gm;
        var onTable = BallsOnTable(gm);
        var cueAt = onTable[0];
        var targets = ShotChoice.LegalTargets(onTable, gm.playersHaveTypes, gm.ownSolids);
        var breaking = !gm.ballsStriked;
        var plan = ShotChoice.Choose(cueAt, onTable, targets);

        if (gm.hasCueInHand)
        {
            var spot = breaking ? BreakSpot() : ShotChoice.PlaceBehind(plan.Target, plan.Pocket, onTable, gm.ballsStriked) ?? FreeSpot(onTable, gm.ballsStriked);
            if (spot is { } place)
            {
                yield return DragCueBall(cue, place);
                yield return new WaitForSeconds(CueController.ShowControllersDelay + 0.1f);
                onTable = BallsOnTable(gm);
                plan = ShotChoice.Choose(onTable[0], onTable, targets);
            }
        }
        if (breaking) plan = plan with { Direction = Vector2.Normalize(new Vector2(TableGeometry.FootSpot.X, TableGeometry.FootSpot.Y) - onTable[0]) };
        if (cue.callPocketsButtons.FirstOrDefault(m => m.ActiveSelf) is not null)
        {
            var pocket = plan.Pocket is >= 1 and <= 6 ? plan.Pocket : random.Next(1, 7);
            yield return TapWorld(cue.callPocketsButtons[pocket - 1].Transform.Position);
            yield return new WaitForSeconds(CueController.CalledPocketPoll + CueController.ShowControllersDelay + 0.1f);
        }

        var noise = (float)(random.NextDouble() - 0.5) * (breaking ? 1f : 1.6f) * MathF.PI / 180f;
        var direction = Rotate(plan.Direction, noise);
        yield return AimAlong(cue, direction);
        if (!breaking && random.NextDouble() < 0.35) yield return SetSpin(cue);
        var share = breaking ? 0.9f + 0.1f * (float)random.NextDouble() : PowerFor(plan, onTable);
        yield return PullPowerBar(cue, share);
        // wait for the shot to leave, so the next look sees it rolling
        var until = Time.TimeSinceStart + 1.0;
        while (!cue.dataSent && Time.TimeSinceStart < until) yield return null;
        if (cue.dataSent) shots++;
    }

    private float PowerFor(PlannedShot plan, IReadOnlyDictionary<int, Vector2> onTable)
    {
        var run = Vector2.Distance(onTable[0], onTable[plan.Target]);
        var basis = plan.Pocket == 0 ? 0.55f : 0.3f + run * 0.05f + plan.Cut / 200f;
        return Math.Clamp(basis + (float)(random.NextDouble() - 0.5) * 0.25f, 0.2f, 0.95f);
    }

    private IEnumerator FinishMatch(CueController cue, bool finishedMatch)
    {
        var gm = Gm;
        var side = Online ? seat : gm.offlinePlayerTurn;
        var winner = !finishedMatch ? 0 : gm.iWon ? side : 3 - side;
        var match = new AutoplayMatch(results.Count + 1, winner, shots, Time.TimeSinceStart - matchStart, finishedMatch);
        results.Add(match);
        if (finishedMatch) report?.Invoke(ReportLine(match));
        else Log.Warning($"autoplay: match {match.Number} abandoned after {shots} shots");
        yield return new WaitForSeconds(ResultSeconds);
        // Online the screens after the match lead on (the winner screen, a rematch or the menu); at one device, a new rack.
        if (Online && nextOnlineMatch is not null) yield return nextOnlineMatch();
        else
        {
            if (matches > 0 && results.Count >= matches) yield break;
            var button = Runtime.Find(TableHudBuilder.NewRackButtonName);
            if (finishedMatch && button is not null) yield return TapCanvas(RectTransform.Of(button).GetCanvasRect().Center);
            else GameSetup.NewOneDeviceRack(Runtime);
        }
        // the new rack is loaded at the end of the frame; wait until its table runs
        var old = cue;
        while (Gm.cueController == old || Gm.cueController is not { IsAlive: true }) yield return null;
        shots = 0;
        matchStart = Time.TimeSinceStart;
        yield return new WaitForSeconds(0.5f);
    }

    // ---- what the players see ----

    private static Dictionary<int, Vector2> BallsOnTable(GameManager gm)
    {
        var onTable = new Dictionary<int, Vector2>();
        var balls = gm.balls ?? [];
        for (var n = 0; n < balls.Length; n++)
        {
            if (balls[n] is not { IsAlive: true } ball) continue;
            if (ball.GetComponent<LockZPosition>() is { ballActive: false }) continue;
            var p = ball.Transform.Position;
            onTable[n] = new Vector2(p.X, p.Y);
        }
        if (!onTable.ContainsKey(0) && gm.whiteBall is { } white) onTable[0] = new Vector2(white.Transform.Position.X, white.Transform.Position.Y);
        return onTable;
    }

    private Vector2 BreakSpot() => new(-2.9f - (float)random.NextDouble() * 0.8f, TableGeometry.Centre.Y + (float)(random.NextDouble() - 0.5) * 1.6f);

    private Vector2? FreeSpot(IReadOnlyDictionary<int, Vector2> onTable, bool ballsStriked)
    {
        for (var attempt = 0; attempt < 40; attempt++)
        {
            var p = new Vector2(
                BallInHandPlacement.MinX + (float)random.NextDouble() * (BallInHandPlacement.LimitX(ballsStriked) - BallInHandPlacement.MinX),
                BallInHandPlacement.MinY + (float)random.NextDouble() * (BallInHandPlacement.MaxY - BallInHandPlacement.MinY));
            if (BallInHandPlacement.Place(p, ballsStriked, onTable.Where(b => b.Key != 0).Select(b => b.Value)) is { } placed) return placed;
        }
        return null;
    }

    // ---- the finger ----

    private Vector2 OnCanvas(Vector3 world) =>
        Camera.Main(Runtime) is { } camera ? InputState.ViewportToCanvas(camera.WorldToViewport(world)) : Vector2.Zero;

    private void Set(Vector2 at, bool pressed)
    {
        pointer = at;
        input?.SetPointer(at, pressed);
    }

    private IEnumerator Press(Vector2 at)
    {
        Set(at, true);
        yield return null;
    }

    private IEnumerator MoveTo(Vector2 to, int frames)
    {
        var from = pointer;
        for (var i = 1; i <= frames; i++)
        {
            Set(Vector2.Lerp(from, to, i / (float)frames), true);
            yield return null;
        }
    }

    private IEnumerator Release()
    {
        Set(pointer, false);
        yield return null;
    }

    private IEnumerator TapCanvas(Vector2 at)
    {
        yield return Press(at);
        yield return Release();
    }

    private IEnumerator TapWorld(Vector3 world) => TapCanvas(OnCanvas(world));

    private IEnumerator DragCueBall(CueController cue, Vector2 to)
    {
        var ball = (Gm.whiteBall ?? cue.GameObject).Transform.Position;
        yield return Press(OnCanvas(ball));
        yield return MoveTo(OnCanvas(new Vector3(to, 0f)), 12);
        yield return null;
        yield return Release();
    }

    /// <summary>Sweeps drags around the cue ball until the aim is within a tenth of a degree of the direction.</summary>
    private IEnumerator AimAlong(CueController cue, Vector2 direction)
    {
        var handler = cue.GetComponent<PoolInputHandler>();
        if (handler is null) yield break;
        var wanted = MathF.Atan2(-direction.Y, -direction.X) * 180f / MathF.PI;
        for (var attempt = 0; attempt < 4; attempt++)
        {
            var delta = PoolInputHandler.Wrap(wanted - handler.targetAngleDeg);
            if (MathF.Abs(delta) < 0.1f) break;
            var sensitivity = cue.sensitivity > 0f ? cue.sensitivity : 1f;
            yield return Sweep(cue, delta / sensitivity);
            var settle = Time.TimeSinceStart + 0.6;
            while (MathF.Abs(PoolInputHandler.Wrap(handler.targetAngleDeg - handler.currentAngleDeg)) > 0.02f && Time.TimeSinceStart < settle)
                yield return null;
        }
    }

    private IEnumerator Sweep(CueController cue, float degrees)
    {
        var centre = OnCanvas(cue.Transform.Position);
        // start on the side of the table's middle, away from the display round the table
        var toMiddle = OnCanvas(new Vector3(TableGeometry.Centre, 0f)) - centre;
        var start = toMiddle.LengthSquared() > 1f ? MathF.Atan2(toMiddle.Y, toMiddle.X) * 180f / MathF.PI : 0f;
        Vector2 At(float a, float r) => centre + r * new Vector2(MathF.Cos(a * MathF.PI / 180f), MathF.Sin(a * MathF.PI / 180f));
        yield return Press(At(start, SweepRadius - 40f));
        yield return MoveTo(At(start, SweepRadius), 2);
        var frames = Math.Max(4, (int)MathF.Ceiling(MathF.Abs(degrees) / 8f));
        for (var i = 1; i <= frames; i++)
        {
            Set(At(start + degrees * i / frames, SweepRadius), true);
            yield return null;
        }
        yield return Release();
    }

    private IEnumerator SetSpin(CueController cue)
    {
        if (Runtime.Find("SpinButton") is not { } button) yield break;
        yield return TapCanvas(RectTransform.Of(button).GetCanvasRect().Center);
        yield return new WaitForSeconds(0.45f);
        if (!cue.spinShowed || Runtime.FindObjectOfType<SpinController>()?.bigBallPanel is not { } panel) yield break;
        var centre = panel.GetCanvasRect().Center;
        var angle = random.NextDouble() * Math.PI * 2;
        var reach = (float)random.NextDouble() * 90f;
        var offset = new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle)) * reach;
        yield return Press(centre + offset * 0.5f);
        yield return MoveTo(centre + offset, 3);
        yield return Release();
        yield return new WaitForSeconds(0.45f);
    }

    private IEnumerator PullPowerBar(CueController cue, float share)
    {
        if (cue.ShotPowerIndicator?.cue is not { } knob) yield break;
        var at = knob.GetCanvasRect().Center;
        yield return Press(at);
        yield return MoveTo(at - new Vector2(0f, ShotControlsBuilder.KnobTravel * Math.Clamp(share, 0f, 1f)), 10);
        yield return null;
        yield return Release();
        yield return null;
    }

    private static Vector2 Rotate(Vector2 v, float radians)
    {
        var (s, c) = MathF.SinCos(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
