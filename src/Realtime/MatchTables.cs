using System.Globalization;

namespace EightBall.Realtime;

/// <summary>
/// What the game and the services agree on about a table: its name in a match record, the room
/// property that holds its number, and the event that racks a new match at it.
/// </summary>
public static class MatchTables
{
    public const string TablePropertyKey = "tbl";

    /// <summary>The owner's opening rack: sent once at the start of every match, a rematch included.</summary>
    public const byte RackEventCode = 198;

    public static readonly string[] Names =
    [
        "EGG", "YAOUNDE-CAMEROON", "KAMPALA-UGANDA", "HARARE-ZIMBABWE", "KHARTOUM-SUDAN", "ACCRA-GHANA",
        "DAR ES SALAAM-TANZANIA", "NAIROBI-KENYA", "CASABLANCA-MOROCCOW", "LUANDA-ANGOLA", "ADDIS ABABA-ETHIOPIA",
        "LAGOS-NIGERIA", "CAIRO-EGYPT", "JOHANNESBURG-SOUTH AFRICA",
    ];

    /// <summary>The winner's part of the pot, 85 in every 100 units of twice the fee, rounded down to whole units.</summary>
    public static long PrizeOf(long fee) => 2 * fee * 85 / 100;

    /// <summary>
    /// The tables a player can pick: the card's name, the table's number (10 and above ask for called
    /// pockets) and its entry fee in US dollars. A card shows its fee converted into the player's
    /// currency; a match is settled only for one of these fees.
    /// </summary>
    public static readonly (string Name, int Number, int Fee)[] Cards =
    [
        ("Accra", 1, 50), ("Nairobi", 2, 100), ("Kampala", 3, 1), ("Lagos", 10, 500), ("Cape Town", 11, 2500),
    ];

    /// <summary>The entry fee in US dollars of a table a card offers; false for a table no card offers.</summary>
    public static bool TryFeeOf(int tableNumber, out int fee)
    {
        foreach (var card in Cards)
            if (card.Number == tableNumber)
            {
                fee = card.Fee;
                return true;
            }
        fee = 0;
        return false;
    }

    /// <summary>
    /// A dollar fee in another currency as a card shows it: the single-precision product rounded half
    /// to even; false when it is no whole 32-bit number.
    /// </summary>
    public static bool TryConvertedFee(int fee, float rate, out int converted)
    {
        var rounded = Math.Round((double)(rate * fee), MidpointRounding.ToEven);
        converted = 0;
        if (!double.IsFinite(rounded) || rounded < 0 || rounded > int.MaxValue) return false;
        converted = (int)rounded;
        return true;
    }

    public const string OtherTablePrefix = "Table_";

    public static string NameOf(int tableNumber) =>
        tableNumber >= 0 && tableNumber < Names.Length
            ? Names[tableNumber]
            : OtherTablePrefix + tableNumber.ToString(CultureInfo.InvariantCulture);

    /// <summary>The number of a table from its record name; false for a name no table has.</summary>
    public static bool TryNumberOf(string name, out int tableNumber)
    {
        tableNumber = Array.IndexOf(Names, name);
        if (tableNumber >= 0) return true;
        return name.StartsWith(OtherTablePrefix, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(OtherTablePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out tableNumber)
            && tableNumber >= Names.Length && NameOf(tableNumber) == name;
    }
}
