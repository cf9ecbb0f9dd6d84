/*
 * Checks CueBallSpot.Find, which picks a place on the spot line for a returning cue ball from the
 * balls already there. The tests go from a nearly empty line to a full left side and then to a
 * line with no room, and the expected result loosens from an exact X to a range.
 */
using System.Numerics;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

public sealed class CueBallSpotTests
{
    private static Vector3 OnLine(float x) => new(x, CueBallSpot.LineY, CueBallSpot.BallZ);

    /// <summary>
    /// In the last row -2.9 is blocked by the ball at -2.95, and -3.3 would still be only 0.35 from
    /// it, so -3.4 is expected.
    /// </summary>
    [Theory]
    [InlineData(true, new float[0], 0f)]
    [InlineData(false, new float[0], -2.9f)]
    [InlineData(true, new[] { 0f }, -0.4f)]
    [InlineData(true, new[] { 0f, -0.4f }, -0.8f)]
    [InlineData(false, new[] { -2.95f }, -3.4f)]
    public void The_cue_ball_goes_to_the_first_clear_place_left_of_its_spot(bool center, float[] ballsOnLine, float expectedX)
    {
        var spot = CueBallSpot.Find(center, ballsOnLine.Select(OnLine).ToArray());

        Assert.Equal(expectedX, spot.X, 4);
        Assert.Equal(CueBallSpot.LineY, spot.Y);
        Assert.Equal(CueBallSpot.BallZ, spot.Z);
    }

    [Fact]
    public void A_spot_line_full_to_the_left_cushion_sends_the_cue_ball_right_and_never_off_the_cloth()
    {
        // Balls from 0 to -5.7, too close together for a clear place between them, leave only the
        // right side.
        var wall = Enumerable.Range(0, 20).Select(k => OnLine(-0.3f * k)).ToList();

        var spot = CueBallSpot.Find(center: true, wall);

        Assert.InRange(spot.X, 0.3f, CueBallSpot.ClothMaxX);
        Assert.All(wall, b => Assert.True(Vector2.Distance(new(b.X, b.Y), new(spot.X, spot.Y)) >= CueBallSpot.Clearance));
    }

    [Fact]
    public void A_line_without_any_clear_place_still_ends_on_the_cloth()
    {
        var crowd = Enumerable.Range(0, 40).Select(k => OnLine(-5.1f + 0.27f * k)).ToList();

        var spot = CueBallSpot.Find(center: false, crowd);

        Assert.InRange(spot.X, CueBallSpot.ClothMinX, CueBallSpot.ClothMaxX);
    }
}
