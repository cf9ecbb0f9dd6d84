using EightBall.Desktop.Hosting;
using EightBall.Desktop.Fonts;
using EightBall.Engine;
using EightBall.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using GameColor = EightBall.Engine.Rendering.Color;
using GameRect = EightBall.Engine.UI.Rect;
using Texture = EightBall.Engine.Rendering.Texture;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace EightBall.Desktop.Rendering;

/// <summary>
/// Draws the UI model over the world: every canvas by sort order, graphics back to front, images
/// (plain, bar and radial fills), texts exactly as written, and the caret of a focused input field;
/// masks clip through scissor rectangles, and nothing draws outside the 16:9 picture.
/// <see cref="UiDrawList.Prepare"/> takes the graphics from the runtime's registry and writes down
/// what the picture depends on; <see cref="Draw"/> draws them. Wrapped texts are laid out again only when
/// their text, size or width changes, so a steady UI allocates nothing per frame. A frame may
/// draw only parts of the window: <see cref="Track"/> gives the tracker where each graphic shows,
/// and <see cref="Draw(Rectangle?)"/> with a part clips every graphic to it and leaves out the
/// graphics wholly outside.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private const float RadialStepDegrees = 1f;

    private readonly GraphicsDevice device;
    private readonly TextureCache textures;
    private readonly FontLibrary fonts;
    private readonly SpriteBatch batch;
    private readonly Texture2D whitePixel;
    private readonly BasicEffect fanEffect;
    private readonly RasterizerState scissored = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private readonly DrawFaults faults = new();
    private readonly Dictionary<Text, Layout> layouts = new(ReferenceEqualityComparer.Instance);
    private VertexPositionColorTexture[] fan = new VertexPositionColorTexture[64];
    private int fanCount;
    private Letterbox picture;
    private Rectangle currentClip;
    private SamplerState currentSampler = SamplerState.LinearClamp;
    private bool batching;
    private Rectangle[] bounds = new Rectangle[64];

    public UiRenderer(GraphicsDevice device, TextureCache textures, FontLibrary fonts)
    {
        this.device = device;
        this.textures = textures;
        this.fonts = fonts;
        batch = new SpriteBatch(device);
        whitePixel = new Texture2D(device, 1, 1);
        whitePixel.SetData([XnaColor.White]);
        fanEffect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
    }

    /// <summary>What this frame draws, prepared by the host before it decides to draw.</summary>
    public UiDrawList List { get; } = new();

    /// <summary>Gives the tracker each graphic of this frame with its look and the window pixels it can touch.</summary>
    public void Track(DamageTracker tracker)
    {
        picture = List.Picture;
        var items = List.Items;
        if (bounds.Length < items.Count) bounds = new Rectangle[items.Count * 2];
        for (var k = 0; k < items.Count; k++)
        {
            bounds[k] = BoundsOf(items[k]);
            tracker.Add(items[k].Graphic, List.Looks[k], bounds[k]);
        }
    }

    /// <summary>All the graphics, or only what falls in one part of the window (after <see cref="Track"/> this frame).</summary>
    public void Draw(Rectangle? part = null)
    {
        picture = List.Picture;
        if (layouts.Count > 4 * List.Items.Count + 64) layouts.Clear();
        device.Viewport = new Viewport(0, 0, device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight);
        var items = List.Items;
        for (var k = 0; k < items.Count; k++)
        {
            var (graphic, clip, caret) = items[k];
            if (part is { } p)
            {
                if (!bounds[k].Intersects(p)) continue;
                clip = Rectangle.Intersect(clip, p);
            }
            UseClip(clip, graphic is Image { Sprite.Texture.Filtered: false } ? SamplerState.PointClamp : null);
            try
            {
                switch (graphic)
                {
                    case Image image: DrawImage(image); break;
                    case Text text: DrawText(text); break;
                }
                if (caret is not null) DrawCaret(caret);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
            {
                faults.Report(graphic, e);
            }
        }
        EndBatch();
    }

    public void Dispose()
    {
        batch.Dispose();
        whitePixel.Dispose();
        fanEffect.Dispose();
        scissored.Dispose();
    }

    /// <summary>Window pixels of a canvas rectangle (canvas y up, window y down).</summary>
    public static Rectangle ToWindow(GameRect r, Letterbox picture)
    {
        var s = picture.Scale;
        var left = (int)MathF.Round(picture.X + r.X * s);
        var right = (int)MathF.Round(picture.X + r.XMax * s);
        var top = (int)MathF.Round(picture.Y + (Canvas.ReferenceHeight - r.YMax) * s);
        var bottom = (int)MathF.Round(picture.Y + (Canvas.ReferenceHeight - r.Y) * s);
        return new Rectangle(left, top, right - left, bottom - top);
    }

    private void UseClip(Rectangle clip, SamplerState? sampler = null)
    {
        sampler ??= SamplerState.LinearClamp;
        if (batching && clip == currentClip && sampler == currentSampler) return;
        EndBatch();
        currentClip = clip;
        currentSampler = sampler;
        device.ScissorRectangle = clip;
        batch.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, sampler, DepthStencilState.None, scissored);
        batching = true;
    }

    private void EndBatch()
    {
        if (!batching) return;
        batch.End();
        batching = false;
    }

    private void DrawImage(Image image)
    {
        var rect = image.RectTransform.GetCanvasRect();
        var canvasSize = rect.Size;
        var color = WorldRenderer.ToXna(image.DrawColor);
        var sprite = image.Sprite;
        var texture = sprite is null ? whitePixel : textures.Get(sprite.Texture);
        var source = sprite is null ? new Rectangle(0, 0, 1, 1)
            : new Rectangle(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height);
        if (sprite is not null && image.PreserveAspect) rect = FitAspect(rect, (float)source.Width / Math.Max(1, source.Height));
        // the fill drawn is the one written down, so an unchanged record draws the same pixels
        var windowScale = picture.Width / Canvas.ReferenceWidth;
        var fraction = UiDrawList.SnapFill(image.ShownFraction, image, canvasSize, windowScale);
        if (fraction <= 0f) return;
        if (image.Type == ImageType.Filled && fraction < 1f)
        {
            switch (image.FillMethod)
            {
                case FillMethod.Horizontal:
                    DrawPart(texture, source, rect, fraction, 1f, color);
                    return;
                case FillMethod.Vertical:
                    DrawPart(texture, source, rect, 1f, fraction, color);
                    return;
                default:
                    DrawRadial(texture, source, rect, image, UiDrawList.SnapFill(image.FillAmount, image, canvasSize, windowScale), color);
                    return;
            }
        }
        batch.Draw(texture, ToWindow(rect, picture), source, color);
    }

    /// <summary>The left share of the width and the bottom share of the height of an image.</summary>
    private void DrawPart(Texture2D texture, Rectangle source, GameRect rect, float fx, float fy, XnaColor color)
    {
        var part = new GameRect(rect.X, rect.Y, rect.Width * fx, rect.Height * fy);
        var w = (int)MathF.Round(source.Width * fx);
        var h = (int)MathF.Round(source.Height * fy);
        var src = new Rectangle(source.X, source.Bottom - h, Math.Max(1, w), Math.Max(1, h));
        batch.Draw(texture, ToWindow(part, picture), src, color);
    }

    /// <summary>A pie of the image: from the fill origin, clockwise or not, through the fill amount of a turn.</summary>
    private void DrawRadial(Texture2D texture, Rectangle source, GameRect rect, Image image, float amount, XnaColor color)
    {
        var start = image.FillOrigin switch
        {
            FillOrigin.Right => 90f,
            FillOrigin.Bottom => 180f,
            FillOrigin.Left => 270f,
            _ => 0f,
        };
        var sweep = 360f * amount * (image.FillClockwise ? 1f : -1f);
        var steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / RadialStepDegrees));
        var centre = rect.Center;
        fanCount = 0;
        if (fan.Length < steps * 3) fan = new VertexPositionColorTexture[steps * 3 * 2];
        var previous = EdgePoint(rect, start);
        for (var i = 1; i <= steps; i++)
        {
            var next = EdgePoint(rect, start + sweep * i / steps);
            AddFanVertex(centre, rect, source, texture, color);
            AddFanVertex(previous, rect, source, texture, color);
            AddFanVertex(next, rect, source, texture, color);
            previous = next;
        }
        EndBatch();
        var size = new Vector2(device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight);
        fanEffect.World = Matrix.Identity;
        fanEffect.View = Matrix.Identity;
        fanEffect.Projection = Matrix.CreateOrthographicOffCenter(0, size.X, size.Y, 0, 0, 1);
        fanEffect.Texture = texture;
        device.BlendState = BlendState.NonPremultiplied;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = scissored;
        device.ScissorRectangle = currentClip;
        device.SamplerStates[0] = currentSampler;
        foreach (var pass in fanEffect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleList, fan, 0, fanCount / 3);
        }
        UseClip(currentClip, currentSampler);
    }

    /// <summary>Where a ray from the centre at an angle (degrees clockwise from up) leaves the rectangle.</summary>
    private static System.Numerics.Vector2 EdgePoint(GameRect rect, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var d = new System.Numerics.Vector2(MathF.Sin(a), MathF.Cos(a));
        var half = rect.Size / 2f;
        var tx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue;
        var ty = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue;
        return rect.Center + d * MathF.Min(tx, ty);
    }

    private void AddFanVertex(System.Numerics.Vector2 canvas, GameRect rect, Rectangle source, Texture2D texture, XnaColor color)
    {
        var window = picture.CanvasToWindow(canvas);
        var fx = rect.Width > 0 ? (canvas.X - rect.X) / rect.Width : 0f;
        var fy = rect.Height > 0 ? 1f - (canvas.Y - rect.Y) / rect.Height : 0f;
        var uv = new Vector2((source.X + fx * source.Width) / texture.Width, (source.Y + fy * source.Height) / texture.Height);
        fan[fanCount++] = new VertexPositionColorTexture(new Vector3(window.X, window.Y, 0f), color, uv);
    }

    private static GameRect FitAspect(GameRect rect, float aspect)
    {
        if (rect.Height <= 0 || aspect <= 0) return rect;
        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return new GameRect(rect.Center.X - w / 2f, rect.Y, w, rect.Height);
        }
        var h = rect.Width / aspect;
        return new GameRect(rect.X, rect.Center.Y - h / 2f, rect.Width, h);
    }

    private void DrawText(Text text)
    {
        if (!Place(text, out var font, out var layout, out var box, out var top)) return;
        var color = WorldRenderer.ToXna(text.DrawColor);
        for (var i = 0; i < layout.Lines.Count; i++)
            font.DrawText(batch, layout.Lines[i], new Vector2(MathF.Round(LineLeft(text, layout, box, i)), MathF.Round(top + i * font.LineHeight)), color);
    }

    /// <summary>Where a text's lines go: its font at the window's scale, its layout, its box in window pixels and the top of its first line.</summary>
    private bool Place(Text text, out FontStashSharp.SpriteFontBase font, out Layout layout, out Rectangle box, out float top)
    {
        (layout, box, top) = (null!, default, 0f);
        font = null!;
        if (text.Content.Length == 0) return false;
        var scale = text.RectTransform.CanvasScale;
        if (fonts.Get(text.FontSize * picture.Scale * MathF.Abs(scale.Y), text.Bold) is not { } f) return false;
        font = f;
        box = ToWindow(text.RectTransform.GetCanvasRect(), picture);
        var maxWidth = text.Wrap ? Math.Max(1f, box.Width) : float.PositiveInfinity;
        layout = LayoutOf(text, font, maxWidth);
        var total = (float)font.LineHeight * layout.Lines.Count;
        top = text.Alignment switch
        {
            TextAlignment.UpperLeft or TextAlignment.UpperCenter or TextAlignment.UpperRight => box.Top,
            TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => box.Bottom - total,
            _ => box.Top + (box.Height - total) / 2f,
        };
        return true;
    }

    private static float LineLeft(Text text, Layout layout, Rectangle box, int line)
    {
        var width = layout.Widths[line];
        return text.Alignment switch
        {
            TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter => box.Left + (box.Width - width) / 2f,
            TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => box.Right - width,
            _ => box.Left,
        };
    }

    /// <summary>
    /// The window pixels a graphic can touch, inside its clip: its rectangle, a text's lines wherever
    /// they run (a glyph may stand out of its line by a quarter of the font's size) and the caret.
    /// </summary>
    private Rectangle BoundsOf(UiDrawList.Item item)
    {
        var area = ToWindow(item.Graphic.RectTransform.GetCanvasRect(), picture);
        if (item.Graphic is Text text && Place(text, out var font, out var layout, out var box, out var top))
        {
            var lineHeight = (float)font.LineHeight;
            var spill = (int)MathF.Ceiling(lineHeight / 4f);
            for (var i = 0; i < layout.Lines.Count; i++)
            {
                var left = (int)MathF.Round(LineLeft(text, layout, box, i));
                var y = (int)MathF.Round(top + i * lineHeight);
                var line = new Rectangle(left - spill, y - spill, (int)MathF.Ceiling(layout.Widths[i]) + 2 * spill, (int)MathF.Ceiling(lineHeight) + 2 * spill);
                area = Rectangle.Union(area, line);
            }
        }
        if (item.Caret is { } field) area = Rectangle.Union(area, ToWindow(CaretRect(field), picture));
        area.Inflate(WorldRenderer.BoundsMargin, WorldRenderer.BoundsMargin);
        return Rectangle.Intersect(area, item.Clip);
    }

    /// <summary>The text's lines and their widths, laid out again only when what they depend on changes.</summary>
    private Layout LayoutOf(Text text, FontStashSharp.SpriteFontBase font, float maxWidth)
    {
        var content = text.Content;
        if (layouts.TryGetValue(text, out var known) && ReferenceEquals(known.Font, font) && known.MaxWidth.Equals(maxWidth) &&
            string.Equals(known.Content, content, StringComparison.Ordinal))
            return known;
        var lines = TextLayout.Wrap(content, maxWidth, s => font.MeasureString(s).X);
        var widths = new float[lines.Count];
        for (var i = 0; i < lines.Count; i++) widths[i] = font.MeasureString(lines[i]).X;
        var layout = new Layout(content, font, maxWidth, lines, widths);
        layouts[text] = layout;
        return layout;
    }

    /// <summary>A thin bar at the caret, blinking twice a second on the real-time clock.</summary>
    private void DrawCaret(InputField field)
    {
        var color = field.TextComponent?.DrawColor ?? GameColor.Black;
        batch.Draw(whitePixel, ToWindow(CaretRect(field), picture), WorldRenderer.ToXna(color));
    }

    private static GameRect CaretRect(InputField field)
    {
        var height = field.CaretHeight;
        var at = field.GetCaretCanvasPosition();
        return new GameRect(at.X, at.Y - height / 2f, 3f, height);
    }

    private sealed record Layout(string Content, FontStashSharp.SpriteFontBase Font, float MaxWidth, List<string> Lines, float[] Widths);
}
