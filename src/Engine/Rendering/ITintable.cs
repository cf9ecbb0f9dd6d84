namespace EightBall.Engine.Rendering;

/// <summary>Something drawn with a colour that tweens and code may change (sprites, images, texts, lines).</summary>
public interface ITintable
{
    Color Color { get; set; }
}
