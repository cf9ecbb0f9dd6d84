/*
 * Measures real frames by running the program twice. The first process prepares temporary user
 * folders and a display, then starts the same program again with a private flag and passes on its
 * exit code. That child opens the game window, where a handler on the meter's FrameEnded event
 * moves a Measurement through its stages: settle, idle, moving, done. A Span brackets each of the
 * two measured stages by noting counters at Start and taking differences at Stop. The results are
 * printed after the game loop has returned, or a failure is reported with exit code 1.
 */
using System.Diagnostics;
using System.Globalization;
using EightBall.Desktop.Hosting;
using EightBall.Engine.Logging;
using EightBall.Engine.Physics;
using EightBall.Game.Table;

namespace EightBall.Bench;

/// <summary>
/// A real frame at the table: the game's window on the table scene (racked, aim visuals and all),
/// updated and drawn through the real renderer on the machine's GL, under a virtual display when
/// there is none. Measures 10 s at the racked table with no input (CPU in cores, frames drawn), then
/// a full-power break while the balls roll (main-thread milliseconds per frame, frames drawn a
/// second, CPU), and the bytes the main thread allocates per frame in both.
/// </summary>
public static class FrameBenchmark
{
    private const string ChildFlag = "--in-window";
    private const double SettleSeconds = 4;
    private const double IdleSeconds = 10;
    private const double MovingSeconds = 6;

    /// <summary>
    /// RunChild adds the flag to the child's arguments, so the second process takes the other
    /// branch and the program does not start itself again.
    /// </summary>
    public static int Run(string[] args) => args.Contains(ChildFlag) ? RunInWindow() : RunChild();

    /// <summary>
    /// The measurement runs in a child process of its own: under xvfb-run when there is no display,
    /// and with its own temporary user folders so it never touches the player's preferences.
    /// </summary>
    private static int RunChild()
    {
        var folder = Path.Combine(Path.GetTempPath(), "eightball-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The shell must stay out of it for the environment changes below to apply. Output is
            // not redirected, so the child's result lines appear on this process's console.
            var info = new ProcessStartInfo { UseShellExecute = false };
            foreach (var name in new[] { "XDG_CONFIG_HOME", "XDG_DATA_HOME", "XDG_CACHE_HOME" })
                info.Environment[name] = Path.Combine(folder, name);
            var self = Environment.GetCommandLineArgs()[0];
            var command = new List<string>();
            // With -a xvfb-run picks a free display number itself; the value after -s goes to the
            // virtual screen's server. The program to run follows as further arguments.
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                command.AddRange(["xvfb-run", "-a", "-s", "-screen 0 1280x720x24"]);
            command.Add(Environment.ProcessPath!);
            // run through the dotnet host the child needs the assembly; through the app host it is the program
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") command.Add(self);
            command.AddRange(["frame", ChildFlag]);
            info.FileName = command[0];
            // ArgumentList passes each item as one argument, so "-screen 0 1280x720x24" reaches
            // xvfb-run whole despite its spaces.
            foreach (var a in command.Skip(1)) info.ArgumentList.Add(a);
            using var child = Process.Start(info)!;
            // The wait also protects the folder: the finally block deletes it only once the child
            // has ended.
            child.WaitForExit();
            return child.ExitCode;
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    private static int RunInWindow()
    {
        Log.MuteConsole();
        using var game = new PoolGame(new HostOptions(null, HostOptions.DefaultFrames, EightBall.Game.Scenes.GameSceneBuilder.SceneName));
        var run = new Measurement(game);
        // Attached before Run, because Failure and the spans are read as soon as Run returns.
        game.Meter.FrameEnded += run.OnFrame;
        game.Run();
        if (run.Failure is not null)
        {
            Console.Error.WriteLine("frame: " + run.Failure);
            return 1;
        }
        run.Print();
        return 0;
    }

    /// <summary>
    /// Stages advance in this order, and a failure jumps straight to Done. OnFrame has no case for
    /// Done, so frames that end after the exit request change nothing.
    /// </summary>
    private enum Stage { Settling, Idle, Moving, Done }

    /// <summary>One span of frames: wall time, CPU time, main-thread allocations, frames drawn.</summary>
    private sealed class Span
    {
        private long startTicks;
        private TimeSpan startCpu;
        private long startBytes;
        private long startFrames;
        private long startDrawn;

        public double Seconds { get; private set; }
        public double Cores { get; private set; }
        public double BytesPerFrame { get; private set; }
        public long Frames { get; private set; }
        public long Drawn { get; private set; }
        /// <summary>
        /// Filled by the caller, not by Stop. 1024 entries hold 6 s at up to 170 frames a second,
        /// so at ordinary rates the list does not grow and add to the allocations being measured.
        /// </summary>
        public List<double> Milliseconds { get; } = new(1024);

        /// <summary>
        /// Start and Stop must run on the same thread, since the allocation counter belongs to the
        /// current thread.
        /// </summary>
        public void Start(FrameMeter meter)
        {
            startTicks = Stopwatch.GetTimestamp();
            startCpu = Process.GetCurrentProcess().TotalProcessorTime;
            // Read after the process query above, whose own allocation therefore stays out of the
            // span.
            startBytes = GC.GetAllocatedBytesForCurrentThread();
            startFrames = meter.Frames;
            startDrawn = meter.FramesDrawn;
        }

        public void Stop(FrameMeter meter)
        {
            // Read first, before the process query below allocates.
            var bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
            Seconds = Stopwatch.GetElapsedTime(startTicks).TotalSeconds;
            // CPU time of all the process's threads over wall time: 5 s of CPU in a 10 s span is
            // 0.50 cores, and several busy threads can pass 1.
            Cores = (Process.GetCurrentProcess().TotalProcessorTime - startCpu).TotalSeconds / Seconds;
            Frames = meter.Frames - startFrames;
            Drawn = meter.FramesDrawn - startDrawn;
            BytesPerFrame = Frames > 0 ? bytes / (double)Frames : 0;
        }

        /// <summary>
        /// Runs on from Start, while Seconds is fixed by Stop. FpsDrawn below uses Seconds, so it
        /// has a meaning only after Stop.
        /// </summary>
        public double ElapsedSeconds => Stopwatch.GetElapsedTime(startTicks).TotalSeconds;
        public double FpsDrawn => Drawn / Seconds;

        /// <summary>
        /// Sorts a copy and picks one real sample without interpolating: with 360 samples, 0.5
        /// gives index 180. The Min keeps p = 1 inside the array, and an empty list gives 0.
        /// </summary>
        public double Percentile(double p)
        {
            if (Milliseconds.Count == 0) return 0;
            var sorted = Milliseconds.ToArray();
            Array.Sort(sorted);
            return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
        }
    }

    private sealed class Measurement(PoolGame game)
    {
        private readonly Span idle = new();
        private readonly Span moving = new();
        /// <summary>
        /// Taken when the object is built, before the game loop starts, so the settling time
        /// includes whatever loading follows.
        /// </summary>
        private readonly long started = Stopwatch.GetTimestamp();
        private Stage stage = Stage.Settling;
        private List<Rigidbody> balls = [];

        public string? Failure { get; private set; }

        /// <summary>
        /// Runs at each frame's end and does at most one stage change. Time limits are tested only
        /// here, so a span overruns its length by up to a frame; the rates divide by the true
        /// length.
        /// </summary>
        public void OnFrame()
        {
            var meter = game.Meter;
            switch (stage)
            {
                case Stage.Settling:
                    if (Stopwatch.GetElapsedTime(started).TotalSeconds < SettleSeconds) return;
                    balls = game.Runtime.FindObjectsOfType<Rigidbody>().Where(b => b.GameObject.Tag.Contains("Ball")).ToList();
                    // A full rack is fifteen object balls and the cue ball. The list is kept to
                    // check later that the break moved them.
                    if (balls.Count < 16) { Fail($"the table is not racked ({balls.Count} balls)"); return; }
                    stage = Stage.Idle;
                    idle.Start(meter);
                    break;
                case Stage.Idle:
                    if (idle.ElapsedSeconds < IdleSeconds) return;
                    // The idle span ends before the cue is looked up and armed, and the moving
                    // span starts after, so this work counts in neither.
                    idle.Stop(meter);
                    if (game.Runtime.FindObjectOfType<CueController>() is not { } cue) { Fail("the table has no cue"); return; }
                    cue.ArmShot(CueController.MaxSteps);
                    stage = Stage.Moving;
                    moving.Start(meter);
                    break;
                case Stage.Moving:
                    // Added before the time test, so the span's last frame has its sample too.
                    moving.Milliseconds.Add(meter.LastFrameMilliseconds);
                    if (moving.ElapsedSeconds < MovingSeconds) return;
                    moving.Stop(meter);
                    // Tested at the end of the span, so a ball must still be rolling after
                    // MovingSeconds. Keep that constant below the time a break takes to come to
                    // rest.
                    if (!balls.Any(Rolling)) { Fail("the break did not move the balls"); return; }
                    stage = Stage.Done;
                    game.Exit();
                    break;
            }
        }

        /// <summary>
        /// Compares squared speed, so 1e-4 stands for a speed of 0.01. A body that is no longer
        /// alive counts as still.
        /// </summary>
        private static bool Rolling(Rigidbody b) => b.IsAlive && b.Velocity.LengthSquared() > 1e-4f;

        private void Fail(string why)
        {
            Failure = why;
            stage = Stage.Done;
            game.Exit();
        }

        public void Print()
        {
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Format(inv,
                "frame: idle at the racked table: {0:F2} cores, {1:F1} fps drawn, {2:F0} bytes allocated per frame over {3:F1} s",
                idle.Cores, idle.FpsDrawn, idle.BytesPerFrame, idle.Seconds));
            Console.WriteLine(string.Format(inv,
                "frame: balls rolling: {0:F2} cores, {1:F1} fps drawn, median {2:F2} ms, p95 {3:F2} ms per frame, {4:F0} bytes allocated per frame",
                moving.Cores, moving.FpsDrawn, moving.Percentile(0.5), moving.Percentile(0.95), moving.BytesPerFrame));
            // The closing line takes the larger of the two allocation figures, so neither stage
            // can hide behind the other.
            Console.WriteLine(string.Format(inv,
                "frame: median {0:F2} ms per frame at the table ({1:F0} fps drawn), idle {2:F2} cores, {3:F0} bytes allocated per frame",
                moving.Percentile(0.5), moving.FpsDrawn, idle.Cores, Math.Max(idle.BytesPerFrame, moving.BytesPerFrame)));
        }
    }
}
