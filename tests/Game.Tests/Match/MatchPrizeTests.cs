using EightBall.Game.Match;

namespace EightBall.Game.Tests.Match;

/// <summary>The money of a match, as figures a player would work out by hand.</summary>
public class MatchPrizeTests
{
    [Theory]
    [InlineData(0, 0L, 0)]
    [InlineData(1, 2L, 1)]
    [InlineData(50, 100L, 85)]
    [InlineData(100, 200L, 170)]
    [InlineData(1000, 2000L, 1700)]
    [InlineData(5000, 10_000L, 8500)]
    [InlineData(600_000, 1_200_000L, 1_020_000)]
    // A float product loses units here; the whole-unit share does not.
    [InlineData(16_777_217, 33_554_434L, 28_521_268)]
    [InlineData(100_000_000, 200_000_000L, 170_000_000)]
    [InlineData(1_000_000_001, 2_000_000_002L, 1_700_000_001)]
    // the largest fee is the one whose pot still fits a balance
    [InlineData(MatchPrize.MaxFee, 2_147_483_646L, 1_825_361_099)]
    public void The_winner_is_paid_85_in_100_of_the_pot_in_whole_units(int fee, long pot, int prize)
    {
        Assert.Equal(pot, MatchPrize.Pot(fee));
        Assert.True(MatchPrize.TryPrize(fee, out var tried));
        Assert.Equal(prize, tried);
        Assert.Equal(prize, MatchPrize.WinnerPrize(fee));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(-5)]
    [InlineData(MatchPrize.MaxFee + 1)]
    [InlineData(int.MaxValue)]
    public void A_fee_whose_prize_cannot_fit_has_none(int fee)
    {
        Assert.False(MatchPrize.TryPrize(fee, out var prize));
        Assert.Equal(0, prize);
        Assert.Equal(0, MatchPrize.WinnerPrize(fee));
    }
}
