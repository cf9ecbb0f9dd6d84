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

/// <summary>The versus screen's stake and pot labels while the stakes are counted into the pot, and after.</summary>
public class StakeCountTextTests
{
    [Theory]
    [InlineData(500, 500, 1000L, "500", "1.0k")]
    [InlineData(999, 999, 1998L, "999", "2.0k")]
    [InlineData(1000, 1000, 2000L, "1.0k", "2.0k")]
    [InlineData(250_000, 125_000, 250_000L, "125.0k", "250.0k")]
    [InlineData(999_999, 500_000, 999_999L, "500.0k", "1000.0k")]
    [InlineData(1_000_000, 1_000_000, 2_000_000L, "1.0M", "2.0M")]
    [InlineData(2_000_000, 1_500_000, 2_500_000L, "1.5M", "2.5M")]
    public void The_count_writes_thousands_with_k_and_from_a_million_with_M(int count, int side, long pot, string sideText, string potText)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal((sideText, potText), ControlAvatars.CountTexts(count, side, pot));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData(500L, null)]
    [InlineData(1500L, null)]
    [InlineData(2000L, "2k")]
    [InlineData(2_000_000L, "2M")]
    [InlineData(2_500_000L, null)]
    public void After_the_count_a_whole_pot_loses_its_decimal(long pot, string? text) =>
        Assert.Equal(text, ControlAvatars.FinalPotText(pot));
}
