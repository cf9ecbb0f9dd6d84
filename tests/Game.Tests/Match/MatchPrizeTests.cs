using EightBall.Game.Match;

namespace EightBall.Game.Tests.Match;

public class MatchPrizeTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(100, 170)]
    [InlineData(1000, 1700)]
    [InlineData(5000, 8500)]
    [InlineData(600_000, 1_020_000)]
    // A float product loses units here; the whole-unit share does not.
    [InlineData(16_777_217, 28_521_268)]
    [InlineData(100_000_000, 170_000_000)]
    // the largest fee is the one whose pot still fits a balance
    [InlineData(MatchPrize.MaxFee, 1_825_361_099)]
    public void The_prize_is_the_exact_whole_unit_share_of_the_pot(int fee, int expected)
    {
        Assert.True(MatchPrize.TryPrize(fee, out var prize));
        Assert.Equal(expected, prize);
        Assert.Equal(2L * fee * 85 / 100, prize);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(MatchPrize.MaxFee + 1)]
    [InlineData(int.MaxValue)]
    public void A_fee_whose_prize_cannot_fit_has_none(int fee)
    {
        Assert.False(MatchPrize.TryPrize(fee, out var prize));
        Assert.Equal(0, prize);
    }
}
