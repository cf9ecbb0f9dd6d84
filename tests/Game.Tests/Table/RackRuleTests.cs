/*
 * Checks how the fifteen balls are drawn into rack slots and where a slot lies on the table. A
 * slot is a row and a place in it, and the drawn array holds ball n at index n - 1. One test
 * proves the limits over 2000 fixed seeds, and a second uses the same seeds to show that no
 * permitted slot is left out.
 */
using System.Numerics;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

public sealed class RackRuleTests
{
    /// <summary>
    /// These slots belong to balls 1, 9, 15 and 8, in that order.
    /// </summary>
    private static readonly RackSlot[] BackCornersAndMiddle = [new(4, 0), new(4, 3), new(4, 4), new(2, 1)];

    [Fact]
    public void Every_rack_puts_the_fixed_balls_in_their_slots_and_the_rest_where_they_may_go()
    {
        for (var seed = 0; seed < 2000; seed++)
        {
            var slots = RackRule.Draw(new Random(seed));

            // Fifteen different slots mean that no two balls share one.
            Assert.Equal(15, slots.Distinct().Count());
            Assert.Equal(new RackSlot(4, 0), slots[0]);
            Assert.Equal(new RackSlot(2, 1), slots[7]);
            Assert.Equal(new RackSlot(4, 3), slots[8]);
            Assert.Equal(new RackSlot(4, 4), slots[14]);
            for (var n = 2; n <= 7; n++)
            {
                Assert.DoesNotContain(slots[n - 1], BackCornersAndMiddle);
                // Balls 2 to 7 are also kept out of the middle of the back row; 10 to 14 may lie
                // there.
                Assert.NotEqual(new RackSlot(4, 2), slots[n - 1]);
            }
            for (var n = 10; n <= 14; n++) Assert.DoesNotContain(slots[n - 1], BackCornersAndMiddle);
        }
    }

    [Fact]
    public void The_draws_reach_every_allowed_slot()
    {
        var seenLow = new HashSet<RackSlot>();
        var seenHigh = new HashSet<RackSlot>();
        for (var seed = 0; seed < 2000; seed++)
        {
            var slots = RackRule.Draw(new Random(seed));
            for (var n = 2; n <= 7; n++) seenLow.Add(slots[n - 1]);
            for (var n = 10; n <= 14; n++) seenHigh.Add(slots[n - 1]);
        }
        // Fifteen slots less the four fixed ones leave 11 for balls 10 to 14, and one fewer for 2
        // to 7.
        Assert.Equal(10, seenLow.Count);
        Assert.Equal(11, seenHigh.Count);
    }

    [Fact]
    public void Slots_lie_a_diameter_apart_in_a_row_and_rows_point_nine_diameters_apart()
    {
        var apex = new Vector3(2f, -0.69f, -0.24f);

        Assert.Equal(apex, RackRule.PositionOf(new RackSlot(0, 0), apex, 0.5f, 0.4f));
        var corner = RackRule.PositionOf(new RackSlot(4, 0), apex, 0.5f, 0.4f);
        var other = RackRule.PositionOf(new RackSlot(4, 4), apex, 0.5f, 0.4f);
        // A row is 0.9 * 0.4 = 0.36 further on, so the fifth is 1.44 behind the apex. Its five
        // balls span four diameters, 1.6, so the ends lie 0.8 either side, place 0 toward +y.
        Assert.Equal(2f + 4 * 0.36f, corner.X, 5);
        Assert.Equal(-0.69f + 0.8f, corner.Y, 5);
        Assert.Equal(-0.69f - 0.8f, other.Y, 5);
        Assert.Equal(apex.Z, other.Z);
    }
}
