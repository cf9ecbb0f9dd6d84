using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;

namespace EightBall.Game.Menus;

/// <summary>Scene references for the avatar rows: the pictures and the row template.</summary>
public sealed class AddAvatars : Component
{
    public List<Sprite> sprites = [];
    public GameObject? template;
}
