using EightBall.Desktop.Hosting;
using EightBall.Engine;
using EightBall.Engine.Rendering;
using Num = System.Numerics;

namespace EightBall.Desktop.Rendering;

/// <summary>
/// What the world renderer draws this frame, taken from the runtime's registry without the graphics
/// device: the active cameras by depth, the visible renderers in scene order with their world
/// matrices, the light, and for each renderer a digest of what it looks like and whether it looked
/// the same last frame. Writes everything the picture depends on into the frame's record.
/// </summary>
public sealed class WorldDrawList
{
    /// <summary>The light of scenes that have none of their own (never added to a scene).</summary>
    internal static readonly SceneLight DefaultLight = new();

    private readonly List<Camera> cameras = [];
    private readonly List<Renderer> renderers = [];
    private Num.Matrix4x4[] worlds = new Num.Matrix4x4[64];
    private ulong[] hashes = new ulong[64];
    private Renderer?[] lastRenderers = new Renderer?[64];
    private ulong[] lastHashes = new ulong[64];
    private bool[] stable = new bool[64];
    private int lastCount;

    public List<Camera> Cameras => cameras;
    public List<Renderer> Renderers => renderers;
    public Num.Matrix4x4[] Worlds => worlds;

    /// <summary>Per renderer: a digest of everything it draws with.</summary>
    public ulong[] Hashes => hashes;

    /// <summary>Per renderer: the same renderer at the same place in the list drew the same last frame.</summary>
    public bool[] Stable => stable;

    public SceneLight? Light { get; private set; }

    /// <summary>A digest of the picture's size and every camera.</summary>
    public ulong CameraKey { get; private set; }

    /// <summary>The frame's cameras (by depth) and drawable renderers, their world matrices, and their record.</summary>
    public void Prepare(GameRuntime runtime, Letterbox picture, PictureRecord record)
    {
        var registry = runtime.Rendering;
        cameras.Clear();
        // by index throughout: a foreach over a read-only list allocates its enumerator
        var all = registry.Cameras;
        for (var k = 0; k < all.Count; k++)
        {
            var c = all[k];
            var at = cameras.Count;
            while (at > 0 && cameras[at - 1].Depth > c.Depth) at--;
            cameras.Insert(at, c);
        }
        renderers.Clear();
        var candidates = registry.Renderers;
        for (var k = 0; k < candidates.Count; k++)
            if (candidates[k] is var r && r.Visible && r is MeshRenderer or SpriteRenderer or LineRenderer) renderers.Add(r);
        var n = renderers.Count;
        if (worlds.Length < n) Grow(n * 2);
        Light = SceneLight.Find(runtime);

        var start = record.Mark;
        record.Add(picture.X);
        record.Add(picture.Y);
        record.Add(picture.Width);
        record.Add(picture.Height);
        foreach (var camera in cameras) Record(camera, record);
        CameraKey = record.HashSince(start);
        Record(Light ?? DefaultLight, record);
        for (var i = 0; i < n; i++)
        {
            var r = renderers[i];
            worlds[i] = r.Transform.LocalToWorld;
            var mark = record.Mark;
            Record(r, worlds[i], record);
            hashes[i] = record.HashSince(mark);
            stable[i] = i < lastCount && lastRenderers[i] == r && lastHashes[i] == hashes[i];
        }
        Array.Clear(lastRenderers, 0, lastCount);
        for (var i = 0; i < n; i++)
        {
            lastRenderers[i] = renderers[i];
            lastHashes[i] = hashes[i];
        }
        lastCount = n;
    }

    private void Grow(int size)
    {
        Array.Resize(ref worlds, size);
        Array.Resize(ref hashes, size);
        Array.Resize(ref lastRenderers, size);
        Array.Resize(ref lastHashes, size);
        Array.Resize(ref stable, size);
    }

    private static void Record(Camera camera, PictureRecord record)
    {
        record.AddReference(camera);
        record.Add(camera.Transform.Position);
        record.Add(camera.Transform.Rotation);
        record.Add(camera.OrthographicSize);
        record.Add(camera.BackgroundColor);
        record.Add(camera.ClearBackground);
        var (x, y, w, h) = camera.Viewport;
        record.Add(x);
        record.Add(y);
        record.Add(w);
        record.Add(h);
        record.Add(camera.NearClip);
        record.Add(camera.FarClip);
    }

    private static void Record(SceneLight light, PictureRecord record)
    {
        record.Add(light.Direction);
        record.Add(light.LightColor);
        record.Add(light.Intensity);
        record.Add(light.AmbientColor);
    }

    private static void Record(Renderer r, in Num.Matrix4x4 world, PictureRecord record)
    {
        record.AddReference(r);
        record.Add(world);
        record.Add(r.SortingLayerIndex);
        record.Add(r.SortingOrder);
        switch (r)
        {
            case MeshRenderer mesh:
                record.Add((int)mesh.Mesh);
                record.Add(mesh.Texture);
                record.Add(mesh.Color);
                record.Add(mesh.Lit);
                record.Add(mesh.Shininess);
                break;
            case SpriteRenderer sprite:
                record.AddReference(sprite.Sprite);
                record.Add(sprite.Sprite?.Texture);
                record.Add(sprite.Color);
                record.Add(sprite.FlipX);
                record.Add(sprite.FlipY);
                break;
            case LineRenderer line:
                record.Add(line.UseWorldSpace);
                record.Add(line.StartWidth);
                record.Add(line.EndWidth);
                record.Add(line.StartColor);
                record.Add(line.EndColor);
                record.Add(line.PositionCount);
                foreach (var p in line.PositionSpan) record.Add(p);
                break;
        }
    }
}
