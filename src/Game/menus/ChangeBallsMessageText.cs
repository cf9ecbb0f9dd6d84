using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;

namespace EightBall.Game.Menus;

/// <summary>A picture with an alternative: once switched, the image on its object shows <see cref="other"/>.</summary>
public sealed class ChangeBallsMessageText : Component
{
    public Sprite? other;

    public void changeSprite()
    {
        if (GetComponent<Image>() is { } image && other is not null) image.Sprite = other;
    }
}
