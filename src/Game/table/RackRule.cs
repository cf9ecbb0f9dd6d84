using System.Numerics;

namespace EightBall.Game.Table;

/// <summary>
/// The opening rack: which slot each ball takes and where that slot lies. The draw is random for
/// most balls, fixed for the 1, 8, 9 and 15, so the corners and the middle always hold the same kinds.
/// </summary>
public static class RackRule
{
    public const int ObjectBalls = 15;

    /// <summary>The slot list in its fixed order; free slots are taken from it by list index.</summary>
    public static readonly IReadOnlyList<RackSlot> Slots =
    [
        new(0, 0), new(1, 0), new(1, 1), new(2, 0), new(2, 2), new(3, 0), new(3, 1), new(3, 2),
        new(3, 3), new(4, 1), new(4, 2), new(4, 3), new(4, 0), new(4, 4), new(2, 1),
    ];

    /// <summary>The slots of balls 1 to 15 (ball n at index n-1).</summary>
    public static RackSlot[] Draw(Random random)
    {
        var free = Slots.ToList();
        var taken = new RackSlot[ObjectBalls];
        for (var n = 1; n <= ObjectBalls; n++)
        {
            var i = IndexFor(n, free.Count, random);
            taken[n - 1] = free[i];
            free.RemoveAt(i);
        }
        return taken;
    }

    /// <summary>The list index ball n takes among m free slots.</summary>
    public static int IndexFor(int n, int m, Random random) => n switch
    {
        1 => m - 3,
        8 => m - 1,
        9 => m - 2,
        < 10 => random.Next(0, m - 4),
        _ => m - 1 > 0 ? random.Next(0, m - 1) : 0,
    };

    /// <summary>
    /// Rows stand 0.9 of a diameter apart along x; within a row balls are a diameter apart along y,
    /// centred on the apex line.
    /// </summary>
    public static Vector3 PositionOf(RackSlot slot, Vector3 apex, float radius, float scale)
    {
        var rs = radius * scale;
        return new Vector3(
            apex.X + slot.Row * 2f * rs * 0.9f,
            apex.Y + slot.Row * rs - slot.Position * 2f * rs,
            apex.Z);
    }
}
