using System.Numerics;
using EightBall.Engine;
using EightBall.Engine.Input;
using EightBall.Engine.Rendering;

namespace EightBall.Game.Table;

/// <summary>The primary pointer as the table sees it: latched input and its point on the table plane.</summary>
public readonly record struct TablePointer(bool Down, bool Held, bool Up, bool Moved, Vector3 World)
{
    /// <summary>This frame's pointer through the main camera, or none without input or camera.</summary>
    public static TablePointer? Read(GameRuntime runtime)
    {
        if (runtime.FindSystem<InputState>() is not { } input) return null;
        if (Camera.Main(runtime) is not { } camera) return null;
        var world = input.PointerToWorld(camera, 0f);
        return new TablePointer(input.PointerDown, input.PointerHeld, input.PointerUp, input.PointerDelta != Vector2.Zero, world);
    }

    /// <summary>Does the pointer lie within <paramref name="reach"/> of a point, in the table plane?</summary>
    public bool IsNear(Vector3 point, float reach) =>
        Vector2.Distance(new Vector2(World.X, World.Y), new Vector2(point.X, point.Y)) <= reach;
}
