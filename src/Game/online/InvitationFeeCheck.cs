using System.Globalization;
using EightBall.Game.Backend;
using EightBall.Game.Match;
using EightBall.Game.Wallet;
using EightBall.Realtime;

namespace EightBall.Game.Online;

/// <summary>
/// An invitation names a table and a fee; the fee must be what this device's own card of that table
/// asks, in this player's currency as the card shows it, or the dialog would offer a match at a fee
/// the table never has. A card whose price is already shown is asked; otherwise (the table cards are
/// priced only once their screen opens) the table's dollar fee is converted at the rate of the
/// player's country, as the card will convert it. No country: the fee is in dollars.
/// </summary>
public static class InvitationFeeCheck
{
    /// <summary>Calls <paramref name="done"/> with null when the fee fits the table, else with why the invitation is dropped (at once, or once the rate is known).</summary>
    public static void Check(int table, int fee, IEnumerable<SelectedTabluButtonClicked> cards, string countryCode, Action<string?> done)
    {
        if (!MatchTables.TryFeeOf(table, out var dollars))
        {
            done($"no table {Text(table)} is offered");
            return;
        }
        var card = cards.FirstOrDefault(c => c.tableNumber == table);
        if (card is not null && card.GetComponent<CurrencyConverter>() is not { Converted: false })
        {
            done(Compare(fee, card.fee, table));
            return;
        }
        if (!CountrySelector.TryCurrencyOf(countryCode, out var currency) || currency == CurrencyConverter.BaseCurrency)
        {
            done(Compare(fee, dollars, table));
            return;
        }
        CurrencyPairService.GetRate(CurrencyConverter.BaseCurrency, currency, rate =>
        {
            if (!(rate > 0)) done($"its fee cannot be checked: no rate of {currency} is known");
            else if (!MatchTables.TryConvertedFee(dollars, rate, out var converted)) done($"table {Text(table)} has no fee in {currency}");
            else done(Compare(fee, converted, table));
        });
    }

    private static string? Compare(int fee, int expected, int table) =>
        fee == expected ? null : $"its fee {Text(fee)} is not the fee {Text(expected)} of table {Text(table)}";

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
