namespace EightBall.Engine.Rendering;

/// <summary>A sprite in the world, in the x-y plane of its object, sized by the sprite and the transform.</summary>
public sealed class SpriteRenderer : Renderer, ITintable
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
}
