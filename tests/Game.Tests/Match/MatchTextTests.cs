/*
 * Checks how MatchEvents.Clean treats text sent by the other player. Control and invisible
 * formatting characters go, markup stays as literal characters, and the length is bounded.
 */
using EightBall.Game.Match;

namespace EightBall.Game.Tests.Match;

public class MatchTextTests
{
    /// <summary>
    /// Dropped characters leave no space behind, so a line break joins its two words. Null becomes
    /// an empty string.
    /// </summary>
    [Theory]
    [InlineData("Nice shot", "Nice shot")]
    [InlineData("<b>big</b><color=red>", "<b>big</b><color=red>")]
    [InlineData("line\nbreak\r\tand\0nul", "linebreakandnul")]
    [InlineData("right\u202Eto left\u200B", "rightto left")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void A_text_from_the_other_player_keeps_only_what_shows_as_plain_text(string? sent, string shown) =>
        Assert.Equal(shown, MatchEvents.Clean(sent));

    [Fact]
    public void A_long_text_is_cut_to_the_bound_without_splitting_a_pair()
    {
        Assert.Equal(new string('x', MatchEvents.MaxTextLength), MatchEvents.Clean(new string('x', 100_000)));
        // One place is left before the bound but the emoji takes two, so it is dropped whole and
        // the result ends one short of the bound.
        var pairs = new string('a', MatchEvents.MaxTextLength - 1) + "\U0001F600\U0001F600";
        var clean = MatchEvents.Clean(pairs);
        Assert.Equal(new string('a', MatchEvents.MaxTextLength - 1), clean);
        Assert.Equal("\U0001F600", MatchEvents.Clean("\U0001F600\uD800"));
    }
}
