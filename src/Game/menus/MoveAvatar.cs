using EightBall.Engine.Scenes;

namespace EightBall.Game.Menus;

/// <summary>Scene references for a moving avatar picture.</summary>
public sealed class MoveAvatar : Component
{
    public Transform? _transform;
    public GameObject? lastAvatar;
}
