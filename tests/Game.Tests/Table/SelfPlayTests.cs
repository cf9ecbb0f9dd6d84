/*
 * Lets SelfPlay.Run play two matches per seed, then checks the winners, the shot counts, the
 * reported lines and the error log. The game keeps shared static instances, so the constructor
 * clears them before each case, and Dispose clears the table events again and removes the case's
 * folder.
 */
using EightBall.Engine.Logging;
using EightBall.Game.Autoplay;
using EightBall.Game.Core;
using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>The two simple players play whole one-device matches through the pointer, headless.</summary>
public sealed class SelfPlayTests : IDisposable
{
    private const int MaxShots = 150;
    /// <summary>
    /// A new GUID for each test instance keeps the files of separate runs apart.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "eightball-selfplay-" + Guid.NewGuid().ToString("N"));

    public SelfPlayTests()
    {
        GameManager.ResetInstanceForTests();
        AudioManager.ResetInstanceForTests();
        PlayerPrefsManager.ResetInstanceForTests();
        PotedBallsGUIController.ResetInstanceForTests();
        TableEvents.ResetForTests();
    }

    public void Dispose()
    {
        TableEvents.ResetForTests();
        // Also covers a folder that was never created, since DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_match_ends_with_a_winner_within_a_bounded_number_of_shots_and_no_error(int seed)
    {
        using var log = new LogCapture();
        var lines = new List<string>();

        var result = SelfPlay.Run(matches: 2, seed, folder, maxSimulatedSeconds: 3600, lines.Add);

        Assert.Equal(2, result.Matches.Count);
        Assert.All(result.Matches, m =>
        {
            Assert.True(m.Finished, $"match {m.Number} was decided");
            Assert.InRange(m.Winner, 1, 2);
            Assert.InRange(m.Shots, 1, MaxShots);
        });
        // Ties the callback to the result: one line per match, in the order played.
        Assert.Equal(result.Matches.Select(AutoplayPlayers.ReportLine), lines);
        Assert.Empty(log.Messages(LogLevel.Error));
    }
}
