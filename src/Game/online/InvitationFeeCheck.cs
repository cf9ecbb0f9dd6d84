using System.Globalization;
using EightBall.Game.Match;
using EightBall.Realtime;

namespace EightBall.Game.Online;

/// <summary>
/// An invitation names a table and a fee; the fee must be what this device's own card of that table
/// asks (in this player's currency, as the card shows it), or the dialog would offer a match at a fee
/// the table never has. Without the table cards (no menu built) the fee is the table's own in dollars.
/// </summary>
public static class InvitationFeeCheck
{
    /// <summary>Null when the fee fits the table; else why the invitation is dropped.</summary>
    public static string? ProblemOf(int table, int fee, IEnumerable<SelectedTabluButtonClicked> cards)
    {
        var card = cards.FirstOrDefault(c => c.tableNumber == table);
        int expected;
        if (card is not null) expected = card.fee;
        else if (!MatchTables.TryFeeOf(table, out expected)) return $"no table {Text(table)} is offered";
        return fee == expected ? null : $"its fee {Text(fee)} is not the fee {Text(expected)} of table {Text(table)}";
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
