/*
 * Checks how HostOptions.Parse reads the options for automatic play and which combinations it
 * refuses. Each theory hands its arguments to ParsedOrRefused, which returns the options for
 * further checks or, where an error is expected, checks the error and returns null.
 */
using EightBall.Desktop.Hosting;

namespace EightBall.Desktop.Tests.Hosting;

public sealed class AutoplayOptionsTests
{
    /// <summary>
    /// Matches is 0 when the option is absent, yet a typed 0 is refused, as are -1 and a missing
    /// number. The order of the options does not matter, but --matches needs --autoplay somewhere.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--autoplay" }, true, 0, null)]
    [InlineData(new[] { "--autoplay", "--matches", "3", "--screenshot", "s.png", "--frames", "1500" }, true, 3, null)]
    [InlineData(new[] { "--matches", "2", "--autoplay" }, true, 2, null)]
    [InlineData(new[] { "--autoplay", "--matches", "0" }, true, 0, "--matches")]
    [InlineData(new[] { "--autoplay", "--matches", "-1" }, true, 0, "--matches")]
    [InlineData(new[] { "--autoplay", "--matches" }, true, 0, "--matches")]
    [InlineData(new[] { "--matches", "4" }, false, 4, "--autoplay")]
    public void Autoplay_and_its_match_count_are_read_and_checked(string[] args, bool autoplay, int matches, string? errorMentions)
    {
        // For a refused row the test ends here, so its other expected values are not compared; the
        // 4 in the last row is never looked at.
        if (ParsedOrRefused(args, errorMentions) is not { } options) return;
        Assert.Equal(autoplay, options.Autoplay);
        Assert.Equal(matches, options.Matches);
    }

    /// <summary>
    /// The table number is refused when it is 0, not a number or missing. --shots needs --online as
    /// well as --autoplay: with --autoplay alone the error names --shots.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--autoplay", "--online", "3", "--matches", "1" }, 3, null)]
    [InlineData(new[] { "--online", "7", "--autoplay" }, 7, null)]
    [InlineData(new[] { "--autoplay" }, 0, null)]
    [InlineData(new[] { "--autoplay", "--online", "0" }, 0, "--online")]
    [InlineData(new[] { "--autoplay", "--online", "x" }, 0, "--online")]
    [InlineData(new[] { "--autoplay", "--online" }, 0, "--online")]
    [InlineData(new[] { "--online", "3" }, 3, "--autoplay")]
    [InlineData(new[] { "--autoplay", "--online", "3", "--shots", "/tmp/pictures" }, 3, null)]
    [InlineData(new[] { "--autoplay", "--shots", "/tmp/pictures" }, 0, "--shots")]
    [InlineData(new[] { "--autoplay", "--online", "3", "--shots" }, 3, "--shots")]
    public void The_online_table_is_read_and_goes_with_autoplay(string[] args, int table, string? errorMentions)
    {
        if (ParsedOrRefused(args, errorMentions) is not { } options) return;
        Assert.Equal(table, options.OnlineTable);
        // Only accepted rows get this far, so --shots is either absent or followed by its folder,
        // and the expected value can be told from the arguments.
        Assert.Equal(args.Contains("--shots") ? "/tmp/pictures" : null, options.ShotsDir);
    }

    /// <summary>
    /// --friends needs --autoplay and may go with --matches, but not with --online; in that clash
    /// the error has to name --online.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--autoplay", "--friends", "/tmp/pair", "--matches", "1" }, "/tmp/pair", null)]
    [InlineData(new[] { "--autoplay" }, null, null)]
    [InlineData(new[] { "--autoplay", "--friends" }, null, "--friends")]
    [InlineData(new[] { "--friends", "/tmp/pair" }, null, "--autoplay")]
    [InlineData(new[] { "--autoplay", "--friends", "/tmp/pair", "--online", "3" }, null, "--online")]
    public void The_friends_pair_file_is_read_and_goes_with_autoplay_alone(string[] args, string? pairFile, string? errorMentions)
    {
        if (ParsedOrRefused(args, errorMentions) is not { } options) return;
        Assert.Equal(pairFile, options.FriendsPairFile);
    }

    /// <summary>The options, or null once the error has been checked to name the option at fault.</summary>
    private static HostOptions? ParsedOrRefused(string[] args, string? errorMentions)
    {
        // Parse hands its error back through the out parameter, and null there means that the
        // arguments were accepted.
        var options = HostOptions.Parse(args, out var error);
        if (errorMentions is null)
        {
            Assert.Null(error);
            return options;
        }
        Assert.NotNull(error);
        // Only the option's name is looked for, so the rest of the message can be reworded without
        // breaking the rows.
        Assert.Contains(errorMentions, error);
        return null;
    }
}
