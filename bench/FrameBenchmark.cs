using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using EightBall.Engine;
using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;
using EightBall.Engine.Tweening;

namespace EightBall.Bench;

/// <summary>
/// Cost of the engine's own frame loop with a busy scene: 200 objects in small trees, each with
/// per-frame, fixed-step and late components, 100 step-wise tasks, 20 repeating timed calls and
/// 100 endless tweens, stepped headless on a manual clock at 60 frames a second.
/// </summary>
public static class FrameBenchmark
{
    private const int ObjectCount = 200;
    private const int WarmUpFrames = 1_000;
    private const int MeasuredFrames = 10_000;
    private const double BudgetMicroseconds = 16_700;

    public static void Run()
    {
        Log.MuteConsole();
        var clock = new ManualClock();
        var runtime = new GameRuntime(clock);
        BuildScene(runtime);

        for (var i = 0; i < WarmUpFrames; i++) Step(runtime, clock);

        var samples = new double[MeasuredFrames];
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        for (var i = 0; i < MeasuredFrames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Step(runtime, clock);
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        var allocatedPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)MeasuredFrames;
        var collections = GC.CollectionCount(0) - gcBefore;

        Array.Sort(samples);
        var median = samples[MeasuredFrames / 2];
        var p99 = samples[(int)(MeasuredFrames * 0.99)];
        var perBudget = (int)Math.Floor(BudgetMicroseconds / median);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv,
            "frame: {0} objects, {1} components, {2} tasks, {3} tweens; p99 {4:F1} us; {5:F0} bytes allocated per frame; {6} gen-0 collections",
            ObjectCount, runtime.LiveComponents.Count(), runtime.Coroutines.RunningCount,
            TweenSystem.Of(runtime).Count, p99, allocatedPerFrame, collections));
        Console.WriteLine(string.Format(inv,
            "frame: median {0:F1} us per frame ({1} frames per 16.7 ms budget)", median, perBudget));
    }

    private static void Step(GameRuntime runtime, ManualClock clock)
    {
        clock.Advance(1 / 60.0);
        runtime.Step();
    }

    /// <summary>20 trees of a root and 9 children; every object moves, every tenth one runs tweens.</summary>
    private static void BuildScene(GameRuntime runtime)
    {
        var scene = runtime.Scenes.ActiveScene;
        var made = 0;
        for (var tree = 0; made < ObjectCount; tree++)
        {
            var root = scene.CreateObject($"root{tree}");
            Decorate(root, made++);
            for (var child = 0; child < 9 && made < ObjectCount; child++)
                Decorate(root.CreateChild($"child{tree}.{child}"), made++);
        }
    }

    private static void Decorate(GameObject obj, int index)
    {
        obj.Transform.LocalPosition = new Vector3(index % 20, index / 20, 0);
        obj.AddComponent<Drifter>();
        var tint = obj.AddComponent<Tint>();
        if (index % 2 == 0) obj.AddComponent<Stepper>();
        if (index % 2 == 1) tint.StartCoroutine(index % 4 == 1 ? Blinking(tint) : Counting(tint));
        if (index % 10 == 0) tint.InvokeRepeating(tint.Flip, 0.1f, 0.25f);
        if (index % 2 == 0) StartTween(obj, tint, index);
    }

    private static void StartTween(GameObject obj, Tint tint, int index)
    {
        switch (index % 8)
        {
            case 0:
                Tweens.RotateAround(obj, Vector3.UnitZ, -360f, 2f).SetLoops(-1);
                break;
            case 2:
                Tweens.Scale(obj, new Vector3(1.2f, 1.2f, 1f), 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopKind.PingPong);
                break;
            case 4:
                Tweens.Alpha(tint, 0f, 0.35f).SetEase(Ease.OutBack).SetLoops(-1, LoopKind.PingPong);
                break;
            default:
                Tweens.MoveLocal(obj, obj.Transform.LocalPosition + new Vector3(0, 30, 0), 1.2f)
                    .SetEase(Ease.OutElastic).SetLoops(-1, LoopKind.PingPong);
                break;
        }
    }

    private static IEnumerator Counting(Tint tint)
    {
        while (true)
        {
            tint.Count++;
            yield return null;
        }
    }

    private static IEnumerator Blinking(Tint tint)
    {
        var wait = new WaitForSeconds(0.2f);
        while (true)
        {
            tint.Flip();
            yield return wait;
        }
    }

    private sealed class Drifter : Component
    {
        private float phase;

        protected override void Update()
        {
            phase += Time.DeltaTime;
            Transform.LocalPosition += new Vector3(MathF.Sin(phase) * 0.01f, 0, 0);
        }

        protected override void LateUpdate() => _ = Transform.Position;
    }

    private sealed class Stepper : Component
    {
        public Vector3 Velocity = new(0.1f, 0, 0);

        protected override void FixedUpdate() => Velocity *= 0.999f;
    }

    private sealed class Tint : Component, ITintable
    {
        public Color Color { get; set; } = Color.White;
        public int Count;

        public void Flip() => Color = Color with { R = 1f - Color.R };
    }
}
