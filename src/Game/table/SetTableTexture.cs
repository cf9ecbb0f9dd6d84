using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;
using EightBall.Engine.Scenes;
using EightBall.Game.Core;

namespace EightBall.Game.Table;

/// <summary>Shows the cloth of the table being played: one sprite per table number, from 0.</summary>
public sealed class SetTableTexture : Component
{
    public GameObject? downside;
    public Sprite[] sprites = [];

    protected override void Start()
    {
        var n = GameManager.Instance.tableNumber;
        if (downside?.GetComponent<SpriteRenderer>() is not { } renderer) return;
        if (n < 0 || n >= sprites.Length)
        {
            // an unknown table keeps the cloth it has rather than failing the table's start
            Log.Error($"SetTableTexture: no cloth for table {n}; {sprites.Length} cloths are known.");
            return;
        }
        renderer.Sprite = sprites[n];
    }
}
