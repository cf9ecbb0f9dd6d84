using System.Text;

namespace EightBall.Game.Core;

/// <summary>
/// The game's fixed settings, numbers and texts. The backend origin and the chat service's
/// application id are installation settings (<see cref="GameSettings"/>), read when first needed.
/// </summary>
public static class StaticStrings
{
    public static string PhotonChatID => GameSettings.Current.PhotonChatID;
    public static string ApiBaseUrl => GameSettings.Current.ApiBaseUrl;

    public const int initCoinsCount = EightBall.Realtime.ShopPrices.InitialCoins;
    public const int rewardForVideoAd = 50;
    public const int rewardCoinsForFriendInvite = 50;
    public const bool showAdOnSelectTableScene = true;
    public const bool hideCoinsTabInShop = false;

    public const string faultCueBallDidntStrike = "Cue ball didn't strike another ball";
    public const string failedToHitStriped = "You failed to hit striped ball";
    public const string failedToHitSolid = "You failed to hit solid ball";
    public const string failedToHit8Ball = "You failed to hit 8 ball";
    public const string potedCueBall = "You poted cue ball";
    public const string invalidStrike = "Invalid Strike";
    public const string invalidShotNoBandContact = "No balls hit the ray after first contact";
    public const string runOutOfTime = "ran out of time";
    public const string waitingForOpponent = "Waiting for your opponent";
    public const string youAreBreaking = "You are breaking, good luck";
    public const string opponentIsBreaking = "is breaking";
    public const string callPocket = "Call Pocket";
    public const string opponentCalledPocket = "called pocket";
    public const string offlineModePlayer1Name = "Player 1";
    public const string offlineModePlayer2Name = "Player 2";
    public const float photonDisconnectTimeout = 45f;

    public static readonly string[] chatMessages =
    [
        "Good Luck", "Nice shot", "Well played", "You're good!", "Thanks", "Oops", "Unlucky", "Nice try",
        "Hehe", "Close!", "Good Game", "Sorry gotta run", "Nice Cue", "One more game?", "Hello!",
    ];

    public static readonly int[] chatPrices = [.. EightBall.Realtime.ShopPrices.ChatPacks];

    public static readonly string[] chatNames =
        ["Rematch", "Motivate", "Emoticons", "Cheers", "Break", "Gags", "Laughing", "Talking"];

    /// <summary>The four messages of each chat pack; its length is the number of packs offered.</summary>
    public static readonly string[][] chatMessagesExtended =
    [
        ["Let's play again", "I was so lucky", "Best of 3?", "Epic game!"],
        ["Never give up", "You can do it", "I know you have it in you!", "You play like a pro!"],
        ["Keep it going", "Go opponents!", "Fabulastic", "You're awesome"],
        ["I'll be back in a second", "Give me 2 mins, brb", "I need 5 min break", "That was fun!"],
        ["OMG", "LOL", "ROFL", "O'RLY?!"],
        ["Hahaha!!!", "Ho ho ho!!!", "Mwhahahaa", "Jejeje"],
        ["Yes", "No", "I don't know", "Maybe"],
    ];

    /// <summary>
    /// The input without any UTF-16 surrogate unit: characters beyond the Basic Multilingual Plane
    /// (most emoji) and lone surrogates go, everything else stays in order. No trimming.
    /// </summary>
    public static string? StripEmoji(string? input)
    {
        if (string.IsNullOrEmpty(input)) return input;
        var kept = new StringBuilder(input.Length);
        foreach (var unit in input)
            if (!char.IsSurrogate(unit)) kept.Append(unit);
        return kept.ToString();
    }
}
