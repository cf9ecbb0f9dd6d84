namespace EightBall.Realtime.Rooms;

/// <summary>The kinds of value an event content or a custom property can be.</summary>
public enum WireKind : byte
{
    Int = 1,
    Bool = 2,
    Text = 3,
    Vector = 4,
    Rotation = 5,
    Vectors = 6,
}
