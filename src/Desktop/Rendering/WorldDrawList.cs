using EightBall.Desktop.Hosting;
using EightBall.Engine;
using EightBall.Engine.Rendering;
using Num = System.Numerics;

namespace EightBall.Desktop.Rendering;

/// <summary>
/// What the world renderer draws this frame, taken from the runtime's registry without the graphics
/// device: the active cameras by depth, the visible renderers in scene order with their world
/// matrices, the light, and for each renderer a digest of what it looks like and whether it looked
/// the same last frame. Writes everything the picture depends on into the frame's record. Places
/// are drawn as they are written down (see <see cref="Snap(in Num.Matrix4x4, float)"/>), so two
/// frames with equal records draw equal pixels, wherever a frame draws only a part of the picture.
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

    /// <summary>The step places are written down and drawn in, in world units (an eighth of a pixel).</summary>
    public float PositionStep { get; private set; } = 1e-4f;

    /// <summary>A digest of the picture's size and every camera.</summary>
    public ulong CameraKey { get; private set; }

    /// <summary>A digest of what every thing's look depends on besides itself: the cameras and the light.</summary>
    public ulong SceneKey { get; private set; }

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
        var step = PositionStep = StepFor(picture);
        CameraKey = record.HashSince(start);
        Record(Light ?? DefaultLight, record);
        SceneKey = record.HashSince(start);
        for (var i = 0; i < n; i++)
        {
            var r = renderers[i];
            worlds[i] = Snap(r.Transform.LocalToWorld, step);
            var mark = record.Mark;
            Record(r, worlds[i], step, record);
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

    /// <summary>Finer than the eye can see: an eighth of a pixel of the most magnifying camera, in world units.</summary>
    private float StepFor(Letterbox picture)
    {
        var step = float.PositiveInfinity;
        foreach (var c in cameras)
        {
            var pixelsPerUnit = picture.Height * Math.Clamp(c.Viewport.Height, 0f, 1f) / (2f * Math.Max(1e-4f, c.OrthographicSize));
            if (pixelsPerUnit > 0f) step = MathF.Min(step, 1f / (8f * pixelsPerUnit));
        }
        return float.IsFinite(step) ? step : 1e-4f;
    }

    /// <summary>
    /// A place and a turn as they show: positions to an eighth of a pixel, the matrix's turn and
    /// scale to a thousandth, so a body resting with a jitter far below a pixel draws no new picture.
    /// </summary>
    private const float Turn = 1f / 1024f;

    /// <summary>A world matrix as the record keeps it: its turn and scale to <see cref="Turn"/>, its place to the step.</summary>
    public static Num.Matrix4x4 Snap(in Num.Matrix4x4 m, float step) => new(
        Snap(m.M11, Turn), Snap(m.M12, Turn), Snap(m.M13, Turn), m.M14,
        Snap(m.M21, Turn), Snap(m.M22, Turn), Snap(m.M23, Turn), m.M24,
        Snap(m.M31, Turn), Snap(m.M32, Turn), Snap(m.M33, Turn), m.M34,
        Snap(m.M41, step), Snap(m.M42, step), Snap(m.M43, step), m.M44);

    public static Num.Vector3 Snap(Num.Vector3 p, float step) => new(Snap(p.X, step), Snap(p.Y, step), Snap(p.Z, step));

    /// <summary>A value on its step, as <see cref="Steps"/> counts it (values it keeps as they are stay as they are).</summary>
    private static float Snap(float value, float step)
    {
        var n = MathF.Round(value / step);
        return float.IsFinite(n) && MathF.Abs(n) < int.MaxValue / 2f ? n * step : value;
    }

    private static void RecordPlace(in Num.Matrix4x4 m, float step, PictureRecord record)
    {
        const float turn = Turn;
        record.Add(Steps(m.M11, turn)); record.Add(Steps(m.M12, turn)); record.Add(Steps(m.M13, turn));
        record.Add(Steps(m.M21, turn)); record.Add(Steps(m.M22, turn)); record.Add(Steps(m.M23, turn));
        record.Add(Steps(m.M31, turn)); record.Add(Steps(m.M32, turn)); record.Add(Steps(m.M33, turn));
        record.Add(Steps(m.M41, step)); record.Add(Steps(m.M42, step)); record.Add(Steps(m.M43, step));
    }

    private static void RecordPoint(Num.Vector3 p, float step, PictureRecord record)
    {
        record.Add(Steps(p.X, step));
        record.Add(Steps(p.Y, step));
        record.Add(Steps(p.Z, step));
    }

    /// <summary>How many steps a value is from zero, as the record keeps it (not-a-number and huge values as they are).</summary>
    private static int Steps(float value, float step)
    {
        var n = MathF.Round(value / step);
        return float.IsFinite(n) && MathF.Abs(n) < int.MaxValue / 2f ? (int)n : BitConverter.SingleToInt32Bits(value);
    }

    private static void Record(Renderer r, in Num.Matrix4x4 world, float step, PictureRecord record)
    {
        record.AddReference(r);
        RecordPlace(world, step, record);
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
                foreach (var p in line.PositionSpan) RecordPoint(p, step, record);
                break;
        }
    }
}
