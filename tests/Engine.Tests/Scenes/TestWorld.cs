using EightBall.Engine.Scenes;
using EightBall.Engine.Timing;

namespace EightBall.Engine.Tests.Scenes;

/// <summary>A runtime on a manual clock at 60 frames a second, with a journal of what happened.</summary>
internal sealed class TestWorld
{
    public const double FrameLength = 1 / 60.0;

    public TestWorld()
    {
        Runtime = new GameRuntime(Clock);
        Runtime.Scenes.SceneLoaded += s => Journal.Add($"loaded {s.Name}");
    }

    public ManualClock Clock { get; } = new();
    public GameRuntime Runtime { get; }
    public List<string> Journal { get; } = [];
    public Scene Active => Runtime.Scenes.ActiveScene;

    /// <summary>Steps whole frames; each begins with a "frame" line in the journal.</summary>
    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Journal.Add("frame");
            Clock.Advance(FrameLength);
            Runtime.Step();
        }
    }

    public Probe Probe(GameObject obj, bool recordHooks = true) =>
        (Probe)obj.AddComponent(new Probe(Journal, recordHooks));

    public Probe Probe(Scene scene, string name, bool recordHooks = true) =>
        Probe(scene.CreateObject(name), recordHooks);

    public void Register(string scene, Action<Scene> build) => Runtime.Scenes.Register(scene, build);
}
