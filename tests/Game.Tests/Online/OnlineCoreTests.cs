/*
 * Drives PlayFabManager's event handling on a stepped table scene, with no room connection. The
 * constructor sets the scene up as the joiner's side, swaps the event sender for a recorder and
 * adds the manager to the active scene. Receive then hands events straight to OnEvent, and
 * stepping the table lets waiting work go on. Whether the match was started is read from the
 * captured log, so a LogCapture must be open before the step that could start it.
 */
using System.Numerics;
using System.Reflection;
using EightBall.Engine.Logging;
using EightBall.Engine.Scenes;
using EightBall.Game.Core;
using EightBall.Game.Online;
using EightBall.Game.Table;
using EightBall.Game.Tests.Table;
using EightBall.Realtime.Rooms;

namespace EightBall.Game.Tests.Online;

/// <summary>The online core without a connection: the match-start handshake and every received event checked before use.</summary>
public sealed class OnlineCoreTests : IDisposable
{
    private readonly TableScene table;
    private readonly PlayFabManager core;
    private readonly RecordingSender sender = new();

    public OnlineCoreTests()
    {
        // The settings are held statically and outlive this instance, which is why Dispose passes
        // null. The loopback address keeps a request from leaving the machine.
        GameSettings.Use(GameSettings.FromValues(new Dictionary<string, string> { [GameSettings.ApiBaseUrlName] = "http://127.0.0.1:9" }));
        table = new TableScene(setUp: gm => { gm.offlineMode = false; gm.roomOwner = false; });
        TableEvents.Sender = sender;
        var obj = new GameObject(PlayFabManager.ObjectName);
        core = obj.AddComponent<PlayFabManager>();
        table.Runtime.Scenes.ActiveScene.Add(obj);
        // Runs one frame with the manager in the scene, so that a test's first event meets a
        // component that has already been stepped.
        table.Step();
    }

    public void Dispose()
    {
        table.Dispose();
        GameSettings.Use(null);
    }

    private void Receive(byte code, WireValue? content) => core.OnEvent(new RoomEventMessage(code, content, 2, "opponent"));

    /// <summary>
    /// The whole message is compared, trailing space included. If the logged text changes, this
    /// must change with it, because the tests that expect 0 would go on passing.
    /// </summary>
    private int GameSceneLoads(LogCapture log) => log.Entries.Count(e => e.Message == "starting game ");

    /// <summary>
    /// Parts after the second number are ignored, so "12-4-9" gives cue 12 and time 4. "3-x" must
    /// not store its valid first half: the cue stays 11, not 3.
    /// </summary>
    [Theory]
    [InlineData("3-7", true, 3, 7)]
    [InlineData("12-4-9", true, 12, 4)]
    [InlineData("3", false, 11, 7)]
    [InlineData("3-x", false, 11, 7)]
    public void A_ready_signal_gives_the_opponents_cue_only_when_it_reads_as_two_numbers(string content, bool ready, int cue, int time)
    {
        Receive(OnlineEventCodes.PlayerReady, WireValue.Of(content));
        Assert.Equal(ready, core.opponentReady);
        Assert.Equal(cue, table.Gm.opponentCueIndex);
        Assert.Equal(time, table.Gm.opponentCueTime);
    }

    [Fact]
    public void Repeated_ready_signals_keep_one_wait_and_the_owner_starts_the_table_once_both_sides_are_ready()
    {
        using var log = new LogCapture();
        // No frame runs between the 50 signals. If each one began its own wait, the next step
        // would log the waiting message many times instead of once.
        for (var i = 0; i < 50; i++) Receive(OnlineEventCodes.PlayerReady, WireValue.Of("3-7"));
        var before = log.Entries.Count;
        table.Step();
        Assert.Equal(1, log.Entries.Skip(before).Count(e => e.Message == "Waiting for player to be ready..."));

        table.Gm.roomOwner = true;
        core.imReady = true;
        table.Step();
        Assert.Equal(1, GameSceneLoads(log));
        // Starting the table clears both ready flags, and the further half second shows that the
        // same handshake does not start it a second time.
        Assert.False(core.opponentReady || core.imReady);
        table.StepFor(0.5);
        Assert.Equal(1, GameSceneLoads(log));
    }

    [Fact]
    public void The_joiner_waits_for_the_owners_rack_before_it_starts_its_table()
    {
        using var log = new LogCapture();
        core.imReady = true;
        Receive(OnlineEventCodes.PlayerReady, WireValue.Of("1-2"));
        // Both sides are ready here, but roomOwner is false, so a full second of waiting must
        // still start nothing until the rack arrives.
        table.StepFor(1);
        Assert.Equal(0, GameSceneLoads(log));

        // Fifteen balls as a flat run of x, y, z, 45 numbers in all; ball 2, for example, is (0.2,
        // -0.69, -0.24). The receiver turns them into 15 positions.
        var rack = Enumerable.Range(0, 15).SelectMany(i => new[] { i * 0.1f, -0.69f, -0.24f }).ToArray();
        Receive(OnlineEventCodes.RackPositions, new WireValue(WireKind.Vectors, Floats: rack));
        Assert.True(table.Gm.receivedInitPositions);
        Assert.Equal(15, table.Gm.initPositions!.Length);
        table.StepFor(0.2);
        Assert.Equal(1, GameSceneLoads(log));
    }

    [Fact]
    public void An_opponent_who_leaves_during_the_handshake_starts_no_table()
    {
        using var log = new LogCapture();
        // The test scene already has a table controller, so it is cleared to put the departure
        // before the table is up.
        table.Gm.cueController = null;
        Receive(OnlineEventCodes.PlayerReady, WireValue.Of("1-2"));
        core.OnPlayerLeftRoom(new RoomPlayer(2, "opponent", "Ace", [], isLocal: false));
        // These are the same conditions that start the table in the repeated-signal test, so only
        // the opponent's departure can hold the count at 0.
        table.Gm.roomOwner = true;
        core.imReady = true;
        table.StepFor(1);
        Assert.True(table.Gm.opponentDisconnected);
        Assert.Equal(0, GameSceneLoads(log));
    }

    /// <summary>Contents no code of this game accepts: wrong kinds, huge arrays, numbers that are not finite, kinds that do not exist.</summary>
    public static IEnumerable<WireValue?> BadContents()
    {
        // 30000 is a multiple of 3, so the array would pass as whole vectors and has to be refused
        // for its length.
        var huge = new float[30000];
        yield return null;
        yield return WireValue.Of(1);
        yield return WireValue.Of(true);
        yield return WireValue.Of("You poted cue ball");
        yield return new WireValue(WireKind.Vector, Floats: [float.NaN, 0, 0]);
        yield return new WireValue(WireKind.Vector, Floats: [1, 2]);
        yield return new WireValue(WireKind.Rotation, Floats: [0, 0, float.PositiveInfinity, 1]);
        yield return new WireValue(WireKind.Vectors, Floats: huge);
        // 144 numbers make 48 whole vectors, and the only bad one is the very last, so a check
        // that stops early would miss it.
        yield return new WireValue(WireKind.Vectors, Floats: [.. new float[143], float.NaN]);
        yield return new WireValue(WireKind.Vectors, Floats: [1, 2, 3, 4]);
        yield return new WireValue(WireKind.Vectors);
        yield return new WireValue(WireKind.Text, Text: new string('x', 100_000));
        yield return new WireValue((WireKind)99, Floats: [1, 2, 3]);
    }

    /// <summary>
    /// Tells the sweep which pairs to skip because the receiver may rightly take them: a known
    /// code, the matching kind, well-formed content and at most three floats per ball state. Null
    /// content gets through only where the kind given for the code is null as well.
    /// </summary>
    private static bool Acceptable(byte code, WireValue? value)
    {
        if (!OnlineEventCodes.IsKnown(code) || !OnlineEventCodes.TryGetKind(code, out var kind)) return false;
        if (value?.Kind != kind) return false;
        return value is null || (value.IsWellFormed(out _) && (value.Floats?.Length ?? 0) <= 3 * BallStates.Length);
    }

    [Fact]
    public void Bad_contents_of_every_code_and_unknown_codes_are_dropped_without_an_exception_or_a_change()
    {
        using var log = new LogCapture();
        foreach (var asShooter in new[] { false, true })
        {
            if (asShooter) table.Cue.isServer = true; else table.Cue.SetOpponentTurn();
            table.StepFor(0.5);
            // Taken after the half second, so that the change of turn has played out. No frame
            // runs between here and the second fingerprint, so any difference comes from the
            // events alone.
            var before = Fingerprint();
            var sent = sender.Sent.Count;
            var cases = 0;
            // The counter is an int because a byte would wrap from 255 to 0 and the loop would
            // never end.
            for (var code = 0; code <= 255; code++)
                foreach (var value in BadContents())
                {
                    if (Acceptable((byte)code, value)) continue;
                    var errors = log.Messages(LogLevel.Error).Count();
                    Receive((byte)code, value);
                    cases++;
                    // A code that has a kind must log an error for each dropped event; a code
                    // without one may be dropped silently.
                    Assert.True(log.Messages(LogLevel.Error).Count() > errors || !OnlineEventCodes.TryGetKind((byte)code, out _),
                        $"code {code} with {value?.Kind} was dropped without a log line");
                }
            // 256 codes times 13 contents make 3328 pairs. The floor guards against Acceptable
            // skipping so many that the sweep proves little.
            Assert.True(cases > 2500);
            Assert.Equal(before, Fingerprint());
            Assert.Equal(sent, sender.Sent.Count);
        }
    }

    /// <summary>Every plain field of the game state and the table controller, and where each ball is.</summary>
    private string Fingerprint()
    {
        // Reflection picks up new public fields of these types without an edit here. Fields of
        // other types are left out, which is why the queue length and the stick are appended by
        // hand below.
        static IEnumerable<string> Plain(object o) => o.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType.IsPrimitive || f.FieldType == typeof(string) || f.FieldType == typeof(Vector3) || f.FieldType.IsEnum)
            .Select(f => f.Name + "=" + f.GetValue(o));
        var balls = table.Gm.balls!.Select(b => b.Transform.Position.ToString() + ":" + b.ActiveSelf);
        return string.Join(";", Plain(table.Gm).Concat(Plain(table.Cue)).Concat(balls)
            .Append("queue=" + table.Cue.multiplayerDataArray.Count).Append("stick=" + table.Cue.cueStick?.Transform.Position.ToString() + table.Cue.cueStick?.ActiveSelf.ToString()));
    }
}
