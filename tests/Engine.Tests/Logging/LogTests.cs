/*
 * Checks the console line format and what a LogCapture hears between its creation and its
 * disposal. The log is shared by the whole process, so a capture can also pick up lines from tests
 * running alongside; the tests mark their own lines with a fresh GUID and look only for those.
 */
using EightBall.Engine.Logging;

namespace EightBall.Engine.Tests.Logging;

public class LogTests
{
    [Theory]
    [InlineData(LogLevel.Info, "09:05:03.042 [info] Scene 'Menu' loaded.")]
    [InlineData(LogLevel.Warning, "09:05:03.042 [warn] Scene 'Menu' loaded.")]
    [InlineData(LogLevel.Error, "09:05:03.042 [error] Scene 'Menu' loaded.")]
    public void A_console_line_carries_a_time_stamp_and_the_level(LogLevel level, string expected)
    {
        // Single-digit parts show the padding: 9, 5, 3 and 42 ms become 09:05:03.042, and the day
        // is left out.
        var entry = new LogEntry(new DateTime(2026, 3, 1, 9, 5, 3, 42), level, "Scene 'Menu' loaded.");

        Assert.Equal(expected, Log.Format(entry));
    }

    [Fact]
    public void Lines_reach_a_capture_with_their_level_and_debug_lines_are_dropped_by_default()
    {
        var marker = Guid.NewGuid().ToString("N");
        using var capture = new LogCapture();

        Log.Debug($"{marker} detail");
        Log.Info($"{marker} info");
        Log.Warning($"{marker} warning");
        Log.Error($"{marker} error");

        var mine = capture.Entries.Where(e => e.Message.StartsWith(marker, StringComparison.Ordinal)).ToArray();
        // Compares order as well as content: the three levels must arrive as written, with the
        // debug line absent.
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error], mine.Select(e => e.Level));
    }

    [Fact]
    public void A_disposed_capture_hears_nothing_more()
    {
        var marker = Guid.NewGuid().ToString("N");
        var capture = new LogCapture();
        capture.Dispose();

        Log.Error(marker);

        Assert.False(capture.Contains(marker));
    }
}
