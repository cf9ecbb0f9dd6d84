/*
 * Checks the pure text helpers: short coin amounts, emoji stripping, the reading of bare JSON
 * arrays, and the sizes of the chat tables. The helpers are static and need no scene, so each test
 * is a plain call and a comparison. Only the culture test touches shared state, and it puts that
 * back.
 */
using System.Globalization;
using System.Text.Json;
using EightBall.Game.Core;

namespace EightBall.Game.Tests.Core;

public sealed class TextHelpersTests
{
    /// <summary>
    /// Exact thousands and millions lose the decimal, other amounts keep one even if it is zero, so
    /// 1000 is 1k and 1001 is 1.0k. Halves round up: 1250 gives 1.3k. The unit is chosen before
    /// rounding, which is why 999,999 becomes 1000.0k and not 1M.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(-5, "-5")]
    [InlineData(1000, "1k")]
    [InlineData(2000, "2k")]
    [InlineData(1500, "1.5k")]
    [InlineData(1250, "1.3k")]
    [InlineData(1050, "1.1k")]
    [InlineData(1001, "1.0k")]
    [InlineData(999_999, "1000.0k")]
    [InlineData(1_000_000, "1M")]
    [InlineData(3_000_000, "3M")]
    [InlineData(1_020_000, "1.0M")]
    [InlineData(2_500_000, "2.5M")]
    [InlineData(int.MaxValue, "2147.5M")]
    public void CompactCoinTextWritesShortAmounts(int n, string expected) =>
        Assert.Equal(expected, CoinText.CompactCoinText(n, CultureInfo.InvariantCulture));

    [Theory]
    [InlineData("de-DE", 1500, "1,5k")]
    [InlineData("fr-FR", 1_020_000, "1,0M")]
    [InlineData("de-DE", 2000, "2k")]
    [InlineData("de-DE", 999, "999")]
    public void CompactCoinTextUsesTheLocalesDecimalSeparator(string culture, int n, string expected) =>
        Assert.Equal(expected, CoinText.CompactCoinText(n, CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void CompactCoinTextFollowsTheCurrentCulture()
    {
        // The current culture outlives the test on its thread, so it is restored in the finally
        // block even if the assertion fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("1,5k", CoinText.CompactCoinText(1500));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// Characters above U+FFFF go, and those up to it stay, so the symbols U+263A and U+2764
    /// survive. Spaces around a dropped character are left alone, and null stays null.
    /// </summary>
    [Theory]
    [InlineData("Ada\U0001F600", "Ada")]
    [InlineData("\U0001F3B1", "")]
    [InlineData("José \u263A", "José \u263A")]
    [InlineData("heart\u2764\uFE0F", "heart\u2764\uFE0F")]
    [InlineData(" x \U0001F600 ", " x  ")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void StripEmojiDropsEverythingOutsideTheBasicPlane(string? input, string? expected) =>
        Assert.Equal(expected, StaticStrings.StripEmoji(input));

    [Fact]
    public void StripEmojiDropsLoneSurrogates()
    {
        // Built in code: a lone surrogate does not survive as test-case data.
        Assert.Equal("ab", StaticStrings.StripEmoji("a" + (char)0xD83D + "b"));
        Assert.Equal("end", StaticStrings.StripEmoji("end" + (char)0xDE00));
        // A low half followed by a high half is the wrong order and forms no pair, so both go.
        // ToString is needed because adding two chars gives an int.
        Assert.Equal("", StaticStrings.StripEmoji(((char)0xDC00).ToString() + (char)0xD800));
    }

    public sealed class Rate
    {
        /// <summary>
        /// Public fields, which System.Text.Json skips unless told to include them, so the helper
        /// must do so. The names match the JSON keys letter for letter.
        /// </summary>
        public string code = "";
        public float rate;
    }

    [Fact]
    public void FromJsonReadsBareArraysInDocumentOrder()
    {
        Assert.Empty(JsonHelper.FromJson<Rate>("[]"));
        var rates = JsonHelper.FromJson<Rate>("""[{"code":"NGN","rate":1500.5},{"code":"GHS","rate":12}]""");
        Assert.Equal(["NGN", "GHS"], rates.Select(r => r.code));
        // 1500.5 has an exact float form, so no tolerance is needed.
        Assert.Equal(1500.5f, rates[0].rate);
    }

    /// <summary>
    /// The last case is well-formed JSON with text where a number belongs. ThrowsAny also accepts
    /// types derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("[{\"code\":")]
    [InlineData("not json")]
    [InlineData("[{\"rate\":\"high\"}]")]
    public void FromJsonFailsOnMalformedInput(string json) =>
        Assert.ThrowsAny<JsonException>(() => JsonHelper.FromJson<Rate>(json));

    [Fact]
    public void ExactlySevenChatPacksAreOfferedAtOneHundredFifty()
    {
        Assert.Equal(7, StaticStrings.chatMessagesExtended.Length);
        Assert.All(StaticStrings.chatMessagesExtended, m => Assert.Equal(4, m.Length));
        // Only the first seven prices are held to 150, one for each extended pack.
        Assert.All(StaticStrings.chatPrices.Take(7), p => Assert.Equal(150, p));
        Assert.Equal(15, StaticStrings.chatMessages.Length);
        Assert.Equal("Emoticons", StaticStrings.chatNames[2]);
    }
}
