using EightBall.Desktop.Hosting;
using EightBall.Engine;
using EightBall.Engine.UI;
using Microsoft.Xna.Framework;

namespace EightBall.Desktop.Rendering;

/// <summary>
/// What the UI renderer draws this frame, taken from the runtime's registry without the graphics
/// device: each graphic that shows, its clip in window pixels, and the focused field whose caret is
/// lit with it. Writes everything the UI's picture depends on into the frame's record.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<Item> items = [];
    private ulong[] looks = new ulong[64];

    public List<Item> Items => items;

    /// <summary>Per item: a digest of everything it is drawn with.</summary>
    public ulong[] Looks => looks;
    public Letterbox Picture { get; private set; }

    /// <summary>The graphics drawn this frame with their clips and carets, and their record.</summary>
    public void Prepare(GameRuntime runtime, Letterbox target, PictureRecord record)
    {
        Picture = target;
        items.Clear();
        var caretOn = runtime.Time.RealtimeSinceStartup % 1.0 < 0.5;
        var graphics = runtime.Rendering.Graphics;
        for (var k = 0; k < graphics.Count; k++)
        {
            var graphic = graphics[k];
            if (!graphic.IsDrawn) continue;
            var clip = ClipFor(graphic);
            if (clip.Width <= 0 || clip.Height <= 0) continue;
            var caret = graphic.GameObject.GetComponent<InputField>() is { IsFocused: true, TextComponent: null } field ? field
                : graphic is Text t ? FocusedFieldOf(t) : null;
            var item = new Item(graphic, clip, caretOn ? caret : null);
            var mark = record.Mark;
            Record(item, record, Picture.Width / Canvas.ReferenceWidth);
            if (looks.Length == items.Count) Array.Resize(ref looks, items.Count * 2);
            looks[items.Count] = record.HashSince(mark);
            items.Add(item);
        }
    }

    private static void Record(Item item, PictureRecord record, float windowScale)
    {
        var g = item.Graphic;
        record.AddReference(g);
        record.Add(item.Clip.X);
        record.Add(item.Clip.Y);
        record.Add(item.Clip.Width);
        record.Add(item.Clip.Height);
        var rect = g.RectTransform.GetCanvasRect();
        record.Add(rect.Min);
        record.Add(rect.Size);
        // the UI is drawn in 8-bit colour: a fade finer than that shows nothing new
        var (r, gr, b, alpha) = g.DrawColor.ToBytes();
        record.Add(r | gr << 8 | b << 16 | alpha << 24);
        switch (g)
        {
            case Image image:
                record.AddReference(image.Sprite);
                record.Add(image.Sprite?.Texture);
                record.Add(image.PreserveAspect);
                record.Add((int)image.Type);
                record.Add((int)image.FillMethod);
                record.Add((int)image.FillOrigin);
                record.Add(image.FillClockwise);
                // a fill is written down in steps of about two window pixels of its edge: a clock that
                // empties slowly draws a new frame only when its edge has visibly moved
                var steps = FillSteps(image, rect.Size, windowScale);
                record.Add((int)MathF.Round(image.ShownFraction * steps));
                record.Add((int)MathF.Round(image.FillAmount * steps));
                record.Add(steps);
                break;
            case Text text:
                record.AddReference(text.Content);
                record.Add(text.FontSize);
                record.Add(text.RectTransform.CanvasScale);
                record.Add((int)text.Alignment);
                record.Add(text.Wrap);
                record.Add(text.Bold);
                break;
        }
        record.AddReference(item.Caret);
        if (item.Caret is { } field)
        {
            record.Add(field.GetCaretCanvasPosition());
            record.Add(field.CaretHeight);
        }
    }

    /// <summary>A fill's amount as it is written down and drawn: on its step of about two window pixels.</summary>
    public static float SnapFill(float amount, Image image, System.Numerics.Vector2 canvasSize, float windowScale)
    {
        var steps = FillSteps(image, canvasSize, windowScale);
        return MathF.Round(amount * steps) / steps;
    }

    /// <summary>How many steps of a fill move its edge by about two window pixels: along the rim for a radial fill, the side for a bar.</summary>
    private static float FillSteps(Image image, System.Numerics.Vector2 canvasSize, float windowScale)
    {
        var pixels = image.FillMethod switch
        {
            FillMethod.Horizontal => canvasSize.X,
            FillMethod.Vertical => canvasSize.Y,
            _ => MathF.PI * MathF.Max(canvasSize.X, canvasSize.Y),
        } * windowScale;
        return MathF.Max(64f, MathF.Ceiling(pixels / 2f));
    }

    private Rectangle ClipFor(Graphic graphic)
    {
        var area = new Rectangle(Picture.X, Picture.Y, Picture.Width, Picture.Height);
        return graphic.GetClipRect() is { } mask ? Rectangle.Intersect(area, UiRenderer.ToWindow(mask, Picture)) : area;
    }

    private static InputField? FocusedFieldOf(Text text)
    {
        for (var t = text.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<InputField>() is { } field)
                return field.IsFocused && field.TextComponent == text ? field : null;
        return null;
    }

    /// <summary>A graphic to draw, its clip in window pixels and the focused field whose caret shows with it.</summary>
    public readonly record struct Item(Graphic Graphic, Rectangle Clip, InputField? Caret);
}
