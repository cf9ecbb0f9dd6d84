namespace EightBall.Game.Table;

/// <summary>A place in the triangle: row 0 is the apex, row k holds positions 0..k.</summary>
public readonly record struct RackSlot(int Row, int Position);
