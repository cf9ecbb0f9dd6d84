using Texture = EightBall.Engine.Rendering.Texture;
using EightBall.Desktop.Hosting;
using EightBall.Engine;
using EightBall.Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using GameColor = EightBall.Engine.Rendering.Color;
using XnaColor = Microsoft.Xna.Framework.Color;
using Num = System.Numerics;

namespace EightBall.Desktop.Rendering;

/// <summary>
/// Draws every active camera's view of the world: lit textured meshes, sprites and lines, back to
/// front by sorting layer, order in layer and distance along the view. Opaque things are drawn
/// without blending, spheres as finely as their size on screen needs with their back faces culled.
/// <see cref="WorldDrawList.Prepare"/> takes the frame's cameras and renderers from the runtime's registry and
/// writes down what the picture depends on; <see cref="Draw"/> draws what was prepared. Nothing is
/// allocated per frame once the lists have grown.
/// </summary>
/// <remarks>
/// The backdrop: with one camera, the run of flat things drawn first (cloth, rails, whatever lies
/// under the balls) that did not change since the last frame is drawn once into a picture of its
/// own, which later frames copy instead of drawing them again, until one of them changes. Which
/// things those are follows from the frame's record alone, so any component's art takes part.
/// <para>
/// Parts: with that one camera filling the picture, a frame may draw only some rectangles of the
/// window (<see cref="Draw(Letterbox, Rectangle?)"/> with a part), scissored to it and leaving out
/// what lies wholly outside; <see cref="Track"/> gives the tracker where each thing shows.
/// </para>
/// </remarks>
public sealed class WorldRenderer : IDisposable
{
    /// <summary>Pixels added around each thing's shape: filtering, the ball's soft rim, rounding.</summary>
    public const int BoundsMargin = 2;

    private readonly GraphicsDevice device;
    private readonly TextureCache textures;
    private readonly SpriteBatch fill;
    private readonly Texture2D whitePixel;
    private readonly BasicEffect meshEffect;
    private readonly BasicEffect flatEffect;
    private readonly BasicEffect lineEffect;
    private readonly BasicEffect rimEffect;
    private readonly SphereRim.Vertex[] rimVertices = new SphereRim.Vertex[SphereRim.Segments * 6];
    private readonly Dictionary<int, (VertexBuffer Vertices, IndexBuffer Indices)> spheres = [];
    private readonly VertexPositionNormalTexture[] quadVertices;
    private readonly short[] quadIndices;
    private readonly VertexPositionTexture[] spriteVertices = new VertexPositionTexture[4];
    private readonly DrawFaults faults = new();
    private DrawItem[] order = new DrawItem[64];
    private VertexPositionColor[] lineVertices = new VertexPositionColor[64];
    private Num.Vector3[] linePoints = new Num.Vector3[16];
    private RenderTarget2D? backdrop;
    private Renderer?[] baked = new Renderer?[64];
    private ulong[] bakedHashes = new ulong[64];
    private int bakedCount;
    private ulong bakedKey;
    private Rectangle[] bounds = new Rectangle[64];
    private int trackedCount = -1;
    private RasterizerState open = RasterizerState.CullNone;
    private RasterizerState closed = RasterizerState.CullClockwise;
    private readonly RasterizerState openScissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly RasterizerState closedScissored = new() { CullMode = CullMode.CullClockwiseFace, ScissorTestEnable = true };
    private Rectangle? part;

    public WorldRenderer(GraphicsDevice device, TextureCache textures)
    {
        this.device = device;
        this.textures = textures;
        fill = new SpriteBatch(device);
        whitePixel = new Texture2D(device, 1, 1);
        whitePixel.SetData([XnaColor.White]);
        meshEffect = new BasicEffect(device) { PreferPerPixelLighting = true };
        flatEffect = new BasicEffect(device) { TextureEnabled = true, LightingEnabled = false };
        lineEffect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, TextureEnabled = false };
        rimEffect = new BasicEffect(device) { PreferPerPixelLighting = false, VertexColorEnabled = true };
        (quadVertices, quadIndices) = MeshBuilder.Quad();
    }

    /// <summary>What this frame draws, prepared by the host before it decides to draw.</summary>
    public WorldDrawList List { get; } = new();

    /// <summary>Can a frame draw parts of the picture: one camera that clears all of it.</summary>
    public bool DrawsInParts(Letterbox picture) =>
        List.Cameras.Count == 1 && List.Cameras[0].ClearBackground &&
        ViewportPixels(List.Cameras[0], picture) == new Rectangle(picture.X, picture.Y, picture.Width, picture.Height);

    /// <summary>Sorts this frame's things for the one camera and gives each to the tracker with the window pixels it covers.</summary>
    public void Track(Letterbox picture, DamageTracker tracker)
    {
        trackedCount = -1;
        if (List.Cameras.Count != 1) return;
        var camera = List.Cameras[0];
        var rect = ViewportPixels(camera, picture);
        if (rect.Width <= 0 || rect.Height <= 0) return;
        camera.Aspect = (float)rect.Width / rect.Height;
        var count = SortForView(camera);
        if (bounds.Length < List.Renderers.Count) bounds = new Rectangle[List.Renderers.Count * 2];
        var viewProjection = CameraMatrices.ViewNumerics(camera) * CameraMatrices.ProjectionNumerics(camera);
        var pixelsPerUnit = rect.Height / (2f * Math.Max(1e-4f, camera.OrthographicSize));
        for (var k = 0; k < count; k++)
        {
            var i = order[k].Index;
            var r = List.Renderers[i];
            bounds[i] = BoundsOf(r, List.Worlds[i], viewProjection, rect, pixelsPerUnit);
            tracker.Add(r, List.Hashes[i], bounds[i]);
        }
        trackedCount = count;
    }

    /// <summary>The whole picture, or only one part of the window (after <see cref="Track"/> this frame).</summary>
    public void Draw(Letterbox picture, Rectangle? part = null)
    {
        this.part = part;
        (open, closed) = part is null ? (RasterizerState.CullNone, RasterizerState.CullClockwise) : (openScissored, closedScissored);
        if (List.Cameras.Count == 1 && List.Cameras[0].ClearBackground)
        {
            DrawWithBackdrop(List.Cameras[0], picture);
            return;
        }
        ForgetBackdrop();
        foreach (var camera in List.Cameras) DrawCamera(camera, picture);
    }

    public void Dispose()
    {
        fill.Dispose();
        whitePixel.Dispose();
        meshEffect.Dispose();
        flatEffect.Dispose();
        lineEffect.Dispose();
        rimEffect.Dispose();
        backdrop?.Dispose();
        openScissored.Dispose();
        closedScissored.Dispose();
        foreach (var (vertices, indices) in spheres.Values)
        {
            vertices.Dispose();
            indices.Dispose();
        }
    }

    /// <summary>Paints window pixels in one colour, opaque, whatever the viewport and scissor.</summary>
    public void FillPixels(Rectangle rect, XnaColor color)
    {
        device.Viewport = new Viewport(0, 0, device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight);
        fill.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        fill.Draw(whitePixel, rect, color);
        fill.End();
    }

    /// <summary>Window pixels (top-left origin) of a camera's normalised viewport inside the picture.</summary>
    public static Rectangle ViewportPixels(Camera camera, Letterbox picture)
    {
        var (vx, vy, vw, vh) = camera.Viewport;
        var left = picture.X + (int)MathF.Round(Math.Clamp(vx, 0f, 1f) * picture.Width);
        var right = picture.X + (int)MathF.Round(Math.Clamp(vx + vw, 0f, 1f) * picture.Width);
        var top = picture.Y + (int)MathF.Round((1f - Math.Clamp(vy + vh, 0f, 1f)) * picture.Height);
        var bottom = picture.Y + (int)MathF.Round((1f - Math.Clamp(vy, 0f, 1f)) * picture.Height);
        return new Rectangle(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    private void DrawCamera(Camera camera, Letterbox picture)
    {
        var rect = ViewportPixels(camera, picture);
        if (rect.Width <= 0 || rect.Height <= 0) return;
        camera.Aspect = (float)rect.Width / rect.Height;
        device.Viewport = new Viewport(rect);
        if (camera.ClearBackground) FillViewport(ToXna(camera.BackgroundColor), rect);
        device.Clear(ClearOptions.DepthBuffer, XnaColor.Black, 1f, 0);

        DrawItems(camera, rect, 0, SortForView(camera));
    }

    /// <summary>One camera drawn over a copy of its backdrop, made again first when a part of it changed.</summary>
    private void DrawWithBackdrop(Camera camera, Letterbox picture)
    {
        var rect = ViewportPixels(camera, picture);
        if (rect.Width <= 0 || rect.Height <= 0) return;
        camera.Aspect = (float)rect.Width / rect.Height;
        var count = trackedCount >= 0 ? trackedCount : SortForView(camera);
        if (!BackdropHolds(count)) Bake(camera, rect, count);
        var scissor = Rectangle.Empty;
        if (part is { } p)
        {
            scissor = Rectangle.Intersect(p, rect);
            if (scissor.Width <= 0 || scissor.Height <= 0) return;
            device.ScissorRectangle = scissor;
        }
        device.Viewport = new Viewport(rect);
        if (bakedCount > 0 && backdrop is not null) CopyBackdrop(rect);
        else FillViewport(ToXna(camera.BackgroundColor), rect);
        if (part is null) device.Clear(ClearOptions.DepthBuffer, XnaColor.Black, 1f, 0);
        else ClearDepthIn(scissor, rect);
        DrawItems(camera, rect, bakedCount, count);
    }

    /// <summary>
    /// Clears the depth in one part of the window only. The device's clear covers the whole window
    /// whatever the scissor (on software GL a full depth clear for each part cost most of a frame);
    /// just after the backdrop's scissored copy, drawn without depth writes, GL's own clear keeps to
    /// the part. Where GL cannot be reached the device clears it all.
    /// </summary>
    private void ClearDepthIn(Rectangle scissor, Rectangle rect)
    {
        if (Device.SdlNative.GlClearDepthInScissor()) return;
        device.Clear(ClearOptions.DepthBuffer, XnaColor.Black, 1f, 0);
        device.ScissorRectangle = scissor;
        device.Viewport = new Viewport(rect);
    }

    /// <summary>Does the backdrop still show the first things of this frame's order exactly as they are now?</summary>
    private bool BackdropHolds(int count)
    {
        if (backdrop is null || bakedCount == 0 || bakedKey != List.CameraKey || bakedCount > count) return false;
        for (var k = 0; k < bakedCount; k++)
        {
            var i = order[k].Index;
            if (List.Renderers[i] != baked[k] || List.Hashes[i] != bakedHashes[k]) return false;
        }
        return true;
    }

    /// <summary>Draws the leading flat things that held still since the last frame into the backdrop.</summary>
    private void Bake(Camera camera, Rectangle rect, int count)
    {
        ForgetBackdrop();
        if (baked.Length < count)
        {
            baked = new Renderer?[count * 2];
            bakedHashes = new ulong[count * 2];
        }
        var length = 0;
        while (length < count && List.Stable[order[length].Index] && List.Renderers[order[length].Index] is not MeshRenderer) length++;
        if (length == 0) return;
        if (backdrop is null || backdrop.Width != rect.Width || backdrop.Height != rect.Height)
        {
            backdrop?.Dispose();
            backdrop = new RenderTarget2D(device, rect.Width, rect.Height, false, SurfaceFormat.Color, DepthFormat.None);
        }
        device.SetRenderTarget(backdrop);
        device.Viewport = new Viewport(0, 0, rect.Width, rect.Height);
        var (kept, keptOpen, keptClosed) = (part, open, closed);
        (part, open, closed) = (null, RasterizerState.CullNone, RasterizerState.CullClockwise);
        FillViewport(ToXna(camera.BackgroundColor), rect);
        DrawItems(camera, rect, 0, length);
        (part, open, closed) = (kept, keptOpen, keptClosed);
        device.SetRenderTarget(null);
        for (var k = 0; k < length; k++)
        {
            var i = order[k].Index;
            baked[k] = List.Renderers[i];
            bakedHashes[k] = List.Hashes[i];
        }
        bakedCount = length;
        bakedKey = List.CameraKey;
    }

    private void ForgetBackdrop()
    {
        Array.Clear(baked, 0, bakedCount);
        bakedCount = 0;
    }

    private void CopyBackdrop(Rectangle rect)
    {
        fill.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, open);
        fill.Draw(backdrop, new Rectangle(0, 0, rect.Width, rect.Height), XnaColor.White);
        fill.End();
    }

    private void DrawItems(Camera camera, Rectangle rect, int from, int to)
    {
        var view = CameraMatrices.View(camera);
        var projection = CameraMatrices.Projection(camera);
        var pixelsPerUnit = rect.Height / (2f * Math.Max(1e-4f, camera.OrthographicSize));
        for (var k = from; k < to; k++)
        {
            var i = order[k].Index;
            var r = List.Renderers[i];
            if (part is { } p && !bounds[i].Intersects(p)) continue;
            try
            {
                switch (r)
                {
                    case MeshRenderer mesh: DrawMesh(mesh, List.Worlds[i], camera, view, projection, pixelsPerUnit); break;
                    case SpriteRenderer sprite: DrawSprite(sprite, List.Worlds[i], view, projection); break;
                    case LineRenderer line: DrawLine(line, List.Worlds[i], camera, view, projection, pixelsPerUnit); break;
                }
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
            {
                faults.Report(r, e);
            }
        }
    }

    /// <summary>Back to front for this camera; equal keys keep the scene's order.</summary>
    private int SortForView(Camera camera)
    {
        var count = List.Renderers.Count;
        if (order.Length < count) order = new DrawItem[count * 2];
        var inverseRotation = Num.Quaternion.Inverse(camera.Transform.Rotation);
        var cameraPosition = camera.Transform.Position;
        for (var i = 0; i < count; i++)
        {
            var r = List.Renderers[i];
            var position = List.Worlds[i].Translation;
            var depth = Num.Vector3.Transform(position - cameraPosition, inverseRotation).Z;
            order[i] = new DrawItem(r.SortingLayerIndex, r.SortingOrder, depth, i);
        }
        order.AsSpan(0, count).Sort(DrawItem.BackToFront);
        return count;
    }

    private void FillViewport(XnaColor color, Rectangle rect)
    {
        fill.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, open);
        fill.Draw(whitePixel, new Rectangle(0, 0, rect.Width, rect.Height), color);
        fill.End();
    }

    private void DrawMesh(MeshRenderer mesh, in Num.Matrix4x4 world, Camera camera, Matrix view, Matrix projection, float pixelsPerUnit)
    {
        var sphere = mesh.Mesh == MeshKind.Sphere;
        var diameter = sphere ? DiameterPixels(world, pixelsPerUnit) : 0f;
        // without multisampling the sphere's edge is softened by a rim band, the sphere drawn inside it
        var rim = sphere && device.PresentationParameters.MultiSampleCount <= 1 && diameter > 2f;
        var effect = meshEffect;
        effect.World = CameraMatrices.ToXna(rim ? Num.Matrix4x4.CreateScale(SphereRim.InnerScale(diameter)) * world : world);
        effect.View = view;
        effect.Projection = projection;
        ApplyTint(effect, mesh.Color);
        BindTexture(effect, mesh.Texture, wrap: sphere);
        ApplyLight(effect, mesh, List.Light);
        var opaque = mesh.Color.A >= 1f && (mesh.Texture is null || textures.IsOpaque(mesh.Texture, FullRect(mesh.Texture)));
        device.BlendState = opaque ? BlendState.Opaque : BlendState.NonPremultiplied;
        device.DepthStencilState = DepthStencilState.Default;
        // a sphere is closed: its far half never shows
        device.RasterizerState = sphere ? closed : open;
        if (sphere)
        {
            var (vertices, indices) = SphereFor(diameter);
            device.SetVertexBuffer(vertices);
            device.Indices = indices;
            foreach (var pass in effect.CurrentTechnique.Passes)
            {
                pass.Apply();
                device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, indices.IndexCount / 3);
            }
            if (rim) DrawRim(mesh, world, camera, view, projection, diameter);
            return;
        }
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, quadVertices, 0, 4, quadIndices, 0, 2);
        }
    }

    private void DrawRim(MeshRenderer mesh, in Num.Matrix4x4 world, Camera camera, Matrix view, Matrix projection, float diameter)
    {
        var count = SphereRim.Build(world, camera.Transform.Forward, camera.Transform.Up, diameter, XnaColor.White, rimVertices);
        if (count == 0) return;
        var effect = rimEffect;
        effect.World = CameraMatrices.ToXna(world);
        effect.View = view;
        effect.Projection = projection;
        ApplyTint(effect, mesh.Color);
        BindTexture(effect, mesh.Texture, wrap: true);
        ApplyLight(effect, mesh, List.Light);
        device.BlendState = BlendState.NonPremultiplied;
        // it lies in the plane of the sphere's outline: nearer things hide it, it hides nothing
        device.DepthStencilState = DepthStencilState.DepthRead;
        device.RasterizerState = open;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleList, rimVertices, 0, count / 3);
        }
    }

    /// <summary>
    /// The window pixels a thing can touch: its shape's corners (a ball's circle, a line's points
    /// and half its width) through the camera, rounded out, with <see cref="BoundsMargin"/> around.
    /// </summary>
    public static Rectangle BoundsOf(Renderer r, in Num.Matrix4x4 world, in Num.Matrix4x4 viewProjection, Rectangle viewport, float pixelsPerUnit)
    {
        var box = new PixelBox(world * viewProjection, viewport);
        switch (r)
        {
            case MeshRenderer { Mesh: MeshKind.Sphere }:
                box.Add(Num.Vector3.Zero, DiameterPixels(world, pixelsPerUnit) / 2f);
                break;
            case MeshRenderer:
                box.Add(new Num.Vector3(-0.5f, -0.5f, 0f));
                box.Add(new Num.Vector3(0.5f, 0.5f, 0f));
                box.Add(new Num.Vector3(-0.5f, 0.5f, 0f));
                box.Add(new Num.Vector3(0.5f, -0.5f, 0f));
                break;
            case SpriteRenderer { Sprite: { } sprite }:
                var size = sprite.WorldSize;
                var left = -sprite.Pivot.X * size.X;
                var bottom = -sprite.Pivot.Y * size.Y;
                box.Add(new Num.Vector3(left, bottom, 0f));
                box.Add(new Num.Vector3(left + size.X, bottom + size.Y, 0f));
                box.Add(new Num.Vector3(left, bottom + size.Y, 0f));
                box.Add(new Num.Vector3(left + size.X, bottom, 0f));
                break;
            case LineRenderer line:
                if (line.UseWorldSpace) box = new PixelBox(viewProjection, viewport);
                var half = MathF.Max(MathF.Abs(line.StartWidth), MathF.Abs(line.EndWidth)) / 2f * pixelsPerUnit;
                // a local line's width is in world units too, its points through the object's matrix
                foreach (var point in line.PositionSpan) box.Add(point, half);
                break;
        }
        return box.Rectangle(BoundsMargin);
    }

    /// <summary>The window pixels of points through one matrix into a viewport, each with a radius in pixels.</summary>
    private struct PixelBox(Num.Matrix4x4 toClip, Rectangle viewport)
    {
        private float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;

        public void Add(Num.Vector3 point, float radius = 0f)
        {
            var clip = Num.Vector4.Transform(new Num.Vector4(point, 1f), toClip);
            var w = MathF.Abs(clip.W) > 1e-6f ? clip.W : 1f;
            var x = viewport.X + (clip.X / w + 1f) * 0.5f * viewport.Width;
            var y = viewport.Y + (1f - clip.Y / w) * 0.5f * viewport.Height;
            minX = MathF.Min(minX, x - radius);
            maxX = MathF.Max(maxX, x + radius);
            minY = MathF.Min(minY, y - radius);
            maxY = MathF.Max(maxY, y + radius);
        }

        public readonly Rectangle Rectangle(int margin)
        {
            if (!(minX <= maxX && minY <= maxY)) return Microsoft.Xna.Framework.Rectangle.Empty;
            // far outside the window or not a number: the whole window, which the region clips
            const float limit = 1 << 20;
            if (!(minX > -limit && maxX < limit && minY > -limit && maxY < limit)) return new Rectangle(-(1 << 20), -(1 << 20), 1 << 21, 1 << 21);
            var left = (int)MathF.Floor(minX) - margin;
            var top = (int)MathF.Floor(minY) - margin;
            return new Rectangle(left, top, (int)MathF.Ceiling(maxX) + margin - left, (int)MathF.Ceiling(maxY) + margin - top);
        }
    }

    /// <summary>The widest the unit sphere gets on screen under this world matrix.</summary>
    private static float DiameterPixels(in Num.Matrix4x4 world, float pixelsPerUnit)
    {
        var x = new Num.Vector3(world.M11, world.M12, world.M13).Length();
        var y = new Num.Vector3(world.M21, world.M22, world.M23).Length();
        var z = new Num.Vector3(world.M31, world.M32, world.M33).Length();
        return MathF.Max(x, MathF.Max(y, z)) * pixelsPerUnit;
    }

    private (VertexBuffer Vertices, IndexBuffer Indices) SphereFor(float diameterPixels)
    {
        var (segments, rings) = MeshBuilder.SphereDetail(diameterPixels);
        if (spheres.TryGetValue(segments, out var mesh)) return mesh;
        var (sv, si) = MeshBuilder.Sphere(segments, rings);
        var vertices = new VertexBuffer(device, VertexPositionNormalTexture.VertexDeclaration, sv.Length, BufferUsage.WriteOnly);
        vertices.SetData(sv);
        var indices = new IndexBuffer(device, IndexElementSize.SixteenBits, si.Length, BufferUsage.WriteOnly);
        indices.SetData(si);
        mesh = (vertices, indices);
        spheres[segments] = mesh;
        return mesh;
    }

    private static RectInt FullRect(Texture texture) => new(0, 0, texture.Width, texture.Height);

    private void DrawSprite(SpriteRenderer renderer, in Num.Matrix4x4 world, Matrix view, Matrix projection)
    {
        var sprite = renderer.Sprite;
        if (sprite is null) return;
        var size = sprite.WorldSize;
        var texture = sprite.Texture;
        var (u0, v0) = ((float)sprite.Rect.X / texture.Width, (float)sprite.Rect.Y / texture.Height);
        var (u1, v1) = ((float)(sprite.Rect.X + sprite.Rect.Width) / texture.Width, (float)(sprite.Rect.Y + sprite.Rect.Height) / texture.Height);
        if (renderer.FlipX) (u0, u1) = (u1, u0);
        if (renderer.FlipY) (v0, v1) = (v1, v0);
        var left = -sprite.Pivot.X * size.X;
        var bottom = -sprite.Pivot.Y * size.Y;
        var right = left + size.X;
        var top = bottom + size.Y;
        spriteVertices[0] = new VertexPositionTexture(new Vector3(left, top, 0), new Vector2(u0, v0));
        spriteVertices[1] = new VertexPositionTexture(new Vector3(right, top, 0), new Vector2(u1, v0));
        spriteVertices[2] = new VertexPositionTexture(new Vector3(left, bottom, 0), new Vector2(u0, v1));
        spriteVertices[3] = new VertexPositionTexture(new Vector3(right, bottom, 0), new Vector2(u1, v1));

        var effect = flatEffect;
        effect.World = CameraMatrices.ToXna(world);
        effect.View = view;
        effect.Projection = projection;
        ApplyTint(effect, renderer.Color);
        BindTexture(effect, texture, wrap: false);
        var opaque = renderer.Color.A >= 1f && textures.IsOpaque(texture, sprite.Rect);
        device.BlendState = opaque ? BlendState.Opaque : BlendState.NonPremultiplied;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = open;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleStrip, spriteVertices, 0, 2);
        }
    }

    private void DrawLine(LineRenderer line, in Num.Matrix4x4 world, Camera camera, Matrix view, Matrix projection, float pixelsPerUnit)
    {
        var points = WorldPoints(line, world);
        if (points.Length < 2) return;
        // with multisampling the samples smooth the edges already
        var feather = device.PresentationParameters.MultiSampleCount > 1 || pixelsPerUnit <= 0f ? 0f : 1f / pixelsPerUnit;
        var count = LineMesh.Build(points, camera.Transform.Forward, line.StartWidth, line.EndWidth, line.StartColor, line.EndColor, ref lineVertices, feather);
        if (count == 0) return;
        var effect = lineEffect;
        effect.World = Matrix.Identity;
        effect.View = view;
        effect.Projection = projection;
        effect.DiffuseColor = Vector3.One;
        effect.Alpha = 1f;
        device.BlendState = BlendState.NonPremultiplied;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = open;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleList, lineVertices, 0, count / 3);
        }
    }

    /// <summary>A line's points in world space, each first put on the step its record keeps it to.</summary>
    private ReadOnlySpan<Num.Vector3> WorldPoints(LineRenderer line, in Num.Matrix4x4 world)
    {
        var points = line.PositionSpan;
        if (linePoints.Length < points.Length) linePoints = new Num.Vector3[points.Length * 2];
        var step = List.PositionStep;
        for (var i = 0; i < points.Length; i++)
        {
            var p = WorldDrawList.Snap(points[i], step);
            linePoints[i] = line.UseWorldSpace ? p : Num.Vector3.Transform(p, world);
        }
        return linePoints.AsSpan(0, points.Length);
    }

    private static void ApplyTint(BasicEffect effect, GameColor color)
    {
        effect.DiffuseColor = new Vector3(color.R, color.G, color.B);
        effect.Alpha = Math.Clamp(color.A, 0f, 1f);
    }

    private void BindTexture(BasicEffect effect, Texture? texture, bool wrap)
    {
        effect.TextureEnabled = texture is not null;
        if (texture is null) return;
        effect.Texture = textures.Get(texture);
        device.SamplerStates[0] = !texture.Filtered ? SamplerState.PointClamp
            : wrap ? SamplerState.LinearWrap : SamplerState.LinearClamp;
    }

    private static void ApplyLight(BasicEffect effect, MeshRenderer mesh, SceneLight? light)
    {
        effect.LightingEnabled = mesh.Lit;
        if (!mesh.Lit) return;
        light ??= WorldDrawList.DefaultLight;
        var direction = light.Direction;
        var lightColor = light.LightColor;
        var intensity = light.Intensity;
        var ambient = light.AmbientColor;
        var shine = Math.Clamp(mesh.Shininess, 0f, 1f);
        effect.AmbientLightColor = new Vector3(ambient.R, ambient.G, ambient.B);
        effect.EmissiveColor = Vector3.Zero;
        effect.SpecularPower = 6f + 90f * shine * shine;
        effect.SpecularColor = Vector3.One * (0.9f * shine);
        effect.DirectionalLight0.Enabled = true;
        effect.DirectionalLight0.Direction = Vector3.Normalize(CameraMatrices.ToXna(direction));
        effect.DirectionalLight0.DiffuseColor = new Vector3(lightColor.R, lightColor.G, lightColor.B) * intensity;
        effect.DirectionalLight0.SpecularColor = Vector3.One;
        effect.DirectionalLight1.Enabled = false;
        effect.DirectionalLight2.Enabled = false;
    }

    internal static XnaColor ToXna(GameColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new XnaColor(r, g, b, a);
    }

    /// <summary>A renderer's place in one camera's drawing order.</summary>
    private readonly record struct DrawItem(int Layer, int Order, float Depth, int Index)
    {
        // a kept delegate: sorting through a comparer object would wrap it in a new one each frame
        public static readonly Comparison<DrawItem> BackToFront = (a, b) =>
        {
            if (a.Layer != b.Layer) return a.Layer.CompareTo(b.Layer);
            if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
            if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
            return a.Index.CompareTo(b.Index);
        };
    }
}
