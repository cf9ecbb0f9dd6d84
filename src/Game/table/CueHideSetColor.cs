using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;

namespace EightBall.Game.Table;

/// <summary>Paints its sprite in the camera's background colour, so it hides what lies under it.</summary>
public sealed class CueHideSetColor : Component
{
    protected override void Start()
    {
        if (GetComponent<SpriteRenderer>() is not { } sprite || Camera.Main(Runtime) is not { } camera) return;
        sprite.Color = camera.BackgroundColor with { A = 1f };
    }
}
