using System.Numerics;
using EightBall.Engine.Physics;
using EightBall.Engine.Scenes;

namespace EightBall.Game.Table;

/// <summary>
/// Puts a ball somewhere by hand (rack, chute, spot, ball in hand, replay): body and transform move
/// together, and the anti-tunnelling guard learns the new place, so it does not take the jump for a
/// fast move through whatever lies between.
/// </summary>
public static class BallPlacement
{
    public static void Teleport(GameObject ball, Vector3 position)
    {
        if (ball.GetComponent<Rigidbody>() is { } body) body.Position = position;
        ball.Transform.Position = position;
        if (ball.GetComponent<DontGoThroughtThings>() is { } guard) guard.previousPosition = position;
    }
}
