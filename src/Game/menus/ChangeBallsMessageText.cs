using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Engine.UI;

namespace EightBall.Game.Menus;

/// <summary>Swaps its image to <see cref="other"/> (the rails' group message); there is no way back.</summary>
public sealed class ChangeBallsMessageText : Component
{
    public Sprite? other;

    public void changeSprite()
    {
        if (GetComponent<Image>() is { } image) image.Sprite = other;
    }
}
