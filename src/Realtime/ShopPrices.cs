namespace EightBall.Realtime;

/// <summary>
/// What the shop's items cost in coins, and the coins a new account starts with. The game's shop cards
/// and the services read the same list: the services take no other price for a purchase.
/// </summary>
public static class ShopPrices
{
    /// <summary>Coins the registration credits, once per account.</summary>
    public const int InitialCoins = 50;

    /// <summary>Cue prices by cue index; cue 0 is every account's first cue.</summary>
    public static readonly IReadOnlyList<int> Cues = [25, 100, 250, 500, 1000, 2000, 3500, 5000, 7500, 10000, 15000, 25000];

    /// <summary>Chat-pack prices by pack index.</summary>
    public static readonly IReadOnlyList<int> ChatPacks = [150, 150, 150, 150, 150, 150, 150, 150];

    /// <summary>The avatar catalogue: id, name, price (0: free to every player) and rarity, in catalogue order.</summary>
    public static readonly IReadOnlyList<(string Id, string Name, int Price, string Rarity)> Avatars =
    [
        ("1", "Rookie", 0, "common"), ("2", "Hustler", 0, "common"), ("3", "Shark", 0, "common"),
        ("4", "Breaker", 0, "common"), ("5", "Banker", 500, "rare"), ("6", "Spinner", 500, "rare"),
        ("7", "Champion", 1000, "epic"), ("8", "Legend", 2000, "legendary"),
    ];

    public static bool TryCuePrice(long index, out int price) => TryAt(Cues, index, out price);

    public static bool TryChatPackPrice(long index, out int price) => TryAt(ChatPacks, index, out price);

    public static bool TryAvatarPrice(string id, out int price)
    {
        foreach (var avatar in Avatars)
            if (avatar.Id == id)
            {
                price = avatar.Price;
                return true;
            }
        price = 0;
        return false;
    }

    private static bool TryAt(IReadOnlyList<int> prices, long index, out int price)
    {
        price = index >= 0 && index < prices.Count ? prices[(int)index] : 0;
        return index >= 0 && index < prices.Count;
    }
}
