using System.Numerics;
using EightBall.Game.Table;
using EightBall.Realtime;
using EightBall.Realtime.Rooms;

namespace EightBall.Game.Online;

/// <summary>
/// Event contents to and from the wire. What arrives is checked whole before it becomes a content:
/// a known kind, numbers that fit the kind, finite values, arrays no longer than a ball-state array.
/// </summary>
public static class EventWire
{
    public static WireValue? ToWire(EventContent? content) => content switch
    {
        null => null,
        IntContent i => WireValue.Of(i.Value),
        BoolContent b => WireValue.Of(b.Value),
        TextContent t => WireValue.Of(t.Value),
        VectorContent v => new WireValue(WireKind.Vector, Floats: [v.Value.X, v.Value.Y, v.Value.Z]),
        RotationContent r => new WireValue(WireKind.Rotation, Floats: [r.Value.X, r.Value.Y, r.Value.Z, r.Value.W]),
        VectorArrayContent a => new WireValue(WireKind.Vectors, Floats: Flatten(a.Values)),
        _ => throw new ArgumentException("Unknown content " + content.GetType().Name),
    };

    /// <summary>Reads a received content; false with the reason when it does not hold together.</summary>
    public static bool TryRead(WireValue? wire, out EventContent? content, out string reason)
    {
        content = null;
        reason = "";
        if (wire is null) return true;
        if (!wire.IsWellFormed(out reason)) return false;
        if (wire.Kind == WireKind.Vectors && wire.Floats!.Length > 3 * BallStates.Length)
        {
            reason = $"{wire.Floats.Length / 3} vectors";
            return false;
        }
        var f = wire.Floats;
        content = wire.Kind switch
        {
            WireKind.Int => new IntContent(wire.Int),
            WireKind.Bool => new BoolContent(wire.Bool),
            WireKind.Text => new TextContent(wire.Text!),
            WireKind.Vector => new VectorContent(new Vector3(f![0], f[1], f[2])),
            WireKind.Rotation => new RotationContent(new Quaternion(f![0], f[1], f[2], f[3])),
            _ => new VectorArrayContent(Unflatten(f!)),
        };
        return true;
    }

    private static float[] Flatten(Vector3[] values)
    {
        var floats = new float[values.Length * 3];
        for (var i = 0; i < values.Length; i++)
        {
            floats[3 * i] = values[i].X;
            floats[3 * i + 1] = values[i].Y;
            floats[3 * i + 2] = values[i].Z;
        }
        return floats;
    }

    private static Vector3[] Unflatten(float[] floats)
    {
        var values = new Vector3[floats.Length / 3];
        for (var i = 0; i < values.Length; i++) values[i] = new Vector3(floats[3 * i], floats[3 * i + 1], floats[3 * i + 2]);
        return values;
    }

    /// <summary>The longest array an event may carry, the same on both sides of the wire.</summary>
    public const int MaxVectors = RealtimeProtocol.MaxVectors;
}
