using EightBall.Engine.Scenes;
using EightBall.Game.Match;
using EightBall.Game.Online;

namespace EightBall.Game.Tests.Online;

/// <summary>An invitation's fee against this device's own table cards, as they show it in the player's currency.</summary>
public class InvitationFeeCheckTests
{
    private static SelectedTabluButtonClicked Card(int table, int fee)
    {
        var card = new GameObject("Card" + table).AddComponent<SelectedTabluButtonClicked>();
        card.tableNumber = table;
        card.fee = fee;
        return card;
    }

    [Theory]
    [InlineData(1, 770, null)]
    [InlineData(1, 50, "its fee 50 is not the fee 770 of table 1")]
    [InlineData(11, 38500, null)]
    [InlineData(11, 1, "its fee 1 is not the fee 38500 of table 11")]
    [InlineData(3, 1, null)]
    [InlineData(3, 14, "its fee 14 is not the fee 1 of table 3")]
    [InlineData(7, 1, "no table 7 is offered")]
    public void The_fee_must_be_what_this_devices_card_of_the_table_shows(int table, int fee, string? problem)
    {
        // Cards converted into cedis for tables 1 and 11; table 3 has no card here and falls back to its dollar fee.
        var cards = new[] { Card(1, 770), Card(11, 38500) };

        string? said = "no answer";
        InvitationFeeCheck.Check(table, fee, cards, countryCode: "", p => said = p);

        Assert.Equal(problem, said);
    }
}
