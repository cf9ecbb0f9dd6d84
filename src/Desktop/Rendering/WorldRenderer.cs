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
/// front by sorting layer, order in layer and distance along the view, with alpha blending.
/// </summary>
public sealed class WorldRenderer : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly TextureCache textures;
    private readonly SpriteBatch fill;
    private readonly Texture2D whitePixel;
    private readonly BasicEffect meshEffect;
    private readonly BasicEffect flatEffect;
    private readonly BasicEffect lineEffect;
    private readonly VertexBuffer sphereVertices;
    private readonly IndexBuffer sphereIndices;
    private readonly VertexPositionNormalTexture[] quadVertices;
    private readonly short[] quadIndices;
    private readonly List<VertexPositionColor> lineVertices = [];
    private readonly VertexPositionTexture[] spriteVertices = new VertexPositionTexture[4];
    private readonly DrawFaults faults = new();

    /// <summary>The light of scenes that have none of their own (never added to a scene).</summary>
    private static readonly SceneLight DefaultLight = new();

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
        var (sv, si) = MeshBuilder.Sphere();
        sphereVertices = new VertexBuffer(device, VertexPositionNormalTexture.VertexDeclaration, sv.Length, BufferUsage.WriteOnly);
        sphereVertices.SetData(sv);
        sphereIndices = new IndexBuffer(device, IndexElementSize.SixteenBits, si.Length, BufferUsage.WriteOnly);
        sphereIndices.SetData(si);
        (quadVertices, quadIndices) = MeshBuilder.Quad();
    }

    public void Draw(GameRuntime runtime, Letterbox picture)
    {
        var cameras = runtime.FindObjectsOfType<Camera>().Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToArray();
        if (cameras.Length == 0) return;
        var renderers = runtime.FindObjectsOfType<Renderer>()
            .Where(r => r.Visible && r.IsActiveAndEnabled && r is MeshRenderer or SpriteRenderer or LineRenderer)
            .ToArray();
        var light = SceneLight.Find(runtime);
        foreach (var camera in cameras) DrawCamera(camera, renderers, light, picture);
    }

    public void Dispose()
    {
        fill.Dispose();
        whitePixel.Dispose();
        meshEffect.Dispose();
        flatEffect.Dispose();
        lineEffect.Dispose();
        sphereVertices.Dispose();
        sphereIndices.Dispose();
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

    private void DrawCamera(Camera camera, Renderer[] renderers, SceneLight? light, Letterbox picture)
    {
        var rect = ViewportPixels(camera, picture);
        if (rect.Width <= 0 || rect.Height <= 0) return;
        camera.Aspect = (float)rect.Width / rect.Height;
        device.Viewport = new Viewport(rect);
        if (camera.ClearBackground) FillViewport(ToXna(camera.BackgroundColor), rect);
        device.Clear(ClearOptions.DepthBuffer, XnaColor.Black, 1f, 0);

        var view = CameraMatrices.View(camera);
        var projection = CameraMatrices.Projection(camera);
        var inverseRotation = Num.Quaternion.Inverse(camera.Transform.Rotation);
        var cameraPosition = camera.Transform.Position;
        float ViewDepth(Renderer r) => Num.Vector3.Transform(r.Transform.Position - cameraPosition, inverseRotation).Z;
        var ordered = renderers
            .OrderBy(r => r.SortingLayerIndex)
            .ThenBy(r => r.SortingOrder)
            .ThenByDescending(ViewDepth);

        device.BlendState = BlendState.NonPremultiplied;
        device.RasterizerState = RasterizerState.CullNone;
        foreach (var r in ordered)
        {
            try
            {
                switch (r)
                {
                    case MeshRenderer mesh: DrawMesh(mesh, view, projection, light); break;
                    case SpriteRenderer sprite: DrawSprite(sprite, view, projection); break;
                    case LineRenderer line: DrawLine(line, camera, view, projection); break;
                }
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
            {
                faults.Report(r, e);
            }
        }
    }

    private void FillViewport(XnaColor color, Rectangle rect)
    {
        fill.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        fill.Draw(whitePixel, new Rectangle(0, 0, rect.Width, rect.Height), color);
        fill.End();
    }

    private void DrawMesh(MeshRenderer mesh, Matrix view, Matrix projection, SceneLight? light)
    {
        var effect = meshEffect;
        effect.World = CameraMatrices.ToXna(mesh.Transform.LocalToWorld);
        effect.View = view;
        effect.Projection = projection;
        ApplyTint(effect, mesh.Color);
        BindTexture(effect, mesh.Texture, wrap: mesh.Mesh == MeshKind.Sphere);
        ApplyLight(effect, mesh, light);
        device.DepthStencilState = DepthStencilState.Default;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            if (mesh.Mesh == MeshKind.Sphere)
            {
                device.SetVertexBuffer(sphereVertices);
                device.Indices = sphereIndices;
                device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, sphereIndices.IndexCount / 3);
            }
            else
            {
                device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, quadVertices, 0, 4, quadIndices, 0, 2);
            }
        }
    }

    private void DrawSprite(SpriteRenderer renderer, Matrix view, Matrix projection)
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
        effect.World = CameraMatrices.ToXna(renderer.Transform.LocalToWorld);
        effect.View = view;
        effect.Projection = projection;
        ApplyTint(effect, renderer.Color);
        BindTexture(effect, texture, wrap: false);
        device.DepthStencilState = DepthStencilState.None;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleStrip, spriteVertices, 0, 2);
        }
    }

    private void DrawLine(LineRenderer line, Camera camera, Matrix view, Matrix projection)
    {
        var points = line.WorldPositions();
        if (points.Length < 2) return;
        LineMesh.Build(points, camera.Transform.Forward, line.StartWidth, line.EndWidth, line.StartColor, line.EndColor, lineVertices);
        if (lineVertices.Count == 0) return;
        var effect = lineEffect;
        effect.World = Matrix.Identity;
        effect.View = view;
        effect.Projection = projection;
        effect.DiffuseColor = Vector3.One;
        effect.Alpha = 1f;
        device.DepthStencilState = DepthStencilState.None;
        var array = lineVertices.ToArray();
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleList, array, 0, array.Length / 3);
        }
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
        light ??= DefaultLight;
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
}
