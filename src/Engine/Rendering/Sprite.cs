using System.Numerics;

namespace EightBall.Engine.Rendering;

/// <summary>
/// A rectangle of a texture drawn as a picture; the pivot is normalised (0.5, 0.5 is the centre,
/// 0, 0 the bottom left). <see cref="Rect"/> is in texture pixels, its Y counted from the top row
/// like the texture's own rows.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, string name = "", float pixelsPerUnit = 100f)
        : this(texture, new RectInt(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, name) { }

    public Sprite(Texture texture, RectInt rect, Vector2 pivot, float pixelsPerUnit = 100f, string name = "")
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = name.Length > 0 ? name : texture.Name;
    }

    public string Name { get; }
    public Texture Texture { get; }
    public RectInt Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units when drawn by a sprite renderer at scale 1.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}

public readonly record struct RectInt(int X, int Y, int Width, int Height);
