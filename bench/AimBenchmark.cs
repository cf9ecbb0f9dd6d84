using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using EightBall.Engine;
using EightBall.Engine.Device.Fakes;
using EightBall.Engine.Input;
using EightBall.Engine.Logging;
using EightBall.Engine.Physics;
using EightBall.Engine.Rendering;
using EightBall.Engine.Storage;
using EightBall.Engine.Timing;
using EightBall.Engine.UI.Events;
using EightBall.Game.Core;
using EightBall.Game.Scenes;
using EightBall.Game.Table;

namespace EightBall.Bench;

/// <summary>
/// A person's shots through the pointer alone: on a fresh one-device table each time, a finger
/// drags around the cue ball to aim at one of 36 directions (every 10 degrees), pulls the power bar
/// halfway and lets go. The error is the angle between the aimed direction and the cue ball's first
/// movement; the frame time is the whole game update of each frame while aiming (visuals on).
/// </summary>
public static class AimBenchmark
{
    private const int Directions = 36;
    private const float SweepRadius = 300f;
    private const int SweepFrames = 40;
    private const int SettleFrames = 30;

    public static void Run()
    {
        Log.MuteConsole();
        var prefs = Path.Combine(Path.GetTempPath(), "eightball-bench-aim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(prefs);
        try
        {
            PlayerPrefs.Use(new PreferencesStore(prefs));
            PlayerPrefs.SetFloat(PreferenceKeys.Sensitivity, 1f);
            // warm up: the first tables run cold code (art, tiered compilation)
            for (var i = 0; i < 6; i++) Shoot(i * 60f, []);
            var frames = new List<double>();
            var worst = 0.0;
            for (var k = 0; k < Directions; k++)
            {
                var aim = k * 360f / Directions;
                var error = Shoot(aim, frames);
                worst = Math.Max(worst, error);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "shot at {0,3:F0} degrees: error {1:F4} degrees", aim, error));
            }
            frames.Sort();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "aim: {0} shots, worst direction error {1:F3} degrees, median frame {2:F0} us while aiming",
                Directions, worst, frames[frames.Count / 2]));
        }
        finally
        {
            try { Directory.Delete(prefs, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>One shot on a fresh table; returns the direction error in degrees and adds the aiming frames' times.</summary>
    private static double Shoot(float aimDegrees, List<double> frameTimes)
    {
        var (runtime, clock, input) = NewTable();
        void Frame(bool timed)
        {
            clock.Advance(1 / 60.0);
            var start = Stopwatch.GetTimestamp();
            runtime.Step();
            if (timed) frameTimes.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }
        void Pointer(Vector2 at, bool pressed, bool timed = true)
        {
            input.SetPointer(at, pressed);
            Frame(timed);
        }

        for (var i = 0; i < 20; i++) Frame(false);
        var gm = GameManager.Instance;
        var cueBall = gm.whiteBall!;
        var camera = Camera.Main(runtime)!;
        var centre = InputState.ViewportToCanvas(camera.WorldToViewport(cueBall.Transform.Position));
        Vector2 Around(float degrees, float radius) =>
            centre + radius * new Vector2(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f));

        // The start aim shoots along +x; the sweep turns it by the angle wanted (sensitivity 1).
        var sweep = PoolInputHandler.Wrap(aimDegrees);
        Pointer(Around(-90f, SweepRadius - 40f), true);
        Pointer(Around(-90f, SweepRadius), true);
        for (var i = 1; i <= SweepFrames; i++) Pointer(Around(-90f + sweep * i / SweepFrames, SweepRadius), true);
        Pointer(Around(-90f + sweep, SweepRadius), false);
        for (var i = 0; i < SettleFrames; i++) Frame(true);

        var knob = runtime.FindObjectOfType<ShotPowerScript>()!.cue!.GetCanvasRect().Center;
        Pointer(knob, true);
        for (var i = 1; i <= 10; i++) Pointer(knob - new Vector2(0f, ShotControlsBuilder.KnobTravel * 0.5f * i / 10f), true);
        var before = cueBall.Transform.Position;
        Pointer(knob - new Vector2(0f, ShotControlsBuilder.KnobTravel * 0.5f), false, timed: false);
        for (var i = 0; i < 30 && cueBall.Transform.Position == before; i++) Frame(false);

        var moved = cueBall.Transform.Position - before;
        var actual = Math.Atan2(moved.Y, moved.X) * 180.0 / Math.PI;
        var error = Math.Abs(PoolInputHandler.Wrap((float)(actual - aimDegrees)));
        return moved.LengthSquared() > 0f ? error : 180.0;
    }

    private static (GameRuntime, ManualClock, InputState) NewTable()
    {
        GameManager.ResetInstanceForTests();
        AudioManager.ResetInstanceForTests();
        PlayerPrefsManager.ResetInstanceForTests();
        PotedBallsGUIController.ResetInstanceForTests();
        TableEvents.ResetForTests();
        var clock = new ManualClock();
        var runtime = new GameRuntime(clock);
        runtime.Services.Set<EightBall.Engine.Device.IScreen>(new FakeDevice());
        var events = EventSystem.Install(runtime);
        GameSetup.Configure(runtime);
        GameSetup.OpenOneDeviceTable(runtime);
        runtime.EndFrame();
        return (runtime, clock, events.Input);
    }
}
