using System.Numerics;
using EightBall.Engine.Scenes;

namespace EightBall.Game.Table;

/// <summary>Keeps the ball-in-hand icon upright whatever its parent does.</summary>
public sealed class lockHandRotation : Component
{
    protected override void LateUpdate() => Transform.Rotation = Quaternion.Identity;
}
