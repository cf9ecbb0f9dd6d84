/*
 * Feeds damaged font data to FontFile and FontLocator and expects both to refuse it. Damaged
 * builds the bad data and Damages names its kinds for the two theories, while another test passes
 * intact fonts through the check, so one that refused everything would fail. DejaVu Sans, regular
 * and bold, has to be installed in the first search folder.
 */
using System.Text;
using EightBall.Desktop.Fonts;
using EightBall.Engine.Logging;

namespace EightBall.Desktop.Tests.Fonts;

/// <summary>
/// A file that is not a whole font must be turned away before the rasteriser reads it: the
/// rasteriser reads through raw pointers and such a file ends the process, past any catch.
/// </summary>
public sealed class BrokenFontFileTests : IDisposable
{
    private static readonly string SystemRegular = Path.Combine(FontLocator.SearchFolders[0], "DejaVuSans.ttf");
    private static readonly string SystemBold = Path.Combine(FontLocator.SearchFolders[0], "DejaVuSans-Bold.ttf");
    private readonly string folder = Directory.CreateTempSubdirectory("fonts-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Each name has to match a case in Damaged, except the last, which is served by the default
    /// branch. A misspelt name would quietly test the kilobyte cut instead.
    /// </summary>
    public static TheoryData<string> Damages => ["text", "empty", "header only", "half", "all but the last kilobyte"];

    private static byte[] Damaged(string damage)
    {
        // The cuts are taken from a real font so that the beginning is valid and only the missing
        // end gives the damage away.
        var real = File.ReadAllBytes(SystemRegular);
        return damage switch
        {
            "text" => Encoding.ASCII.GetBytes("this is a text file that someone named as the game's font, not a font"),
            "empty" => [],
            "header only" => real[..2000],
            "half" => real[..(real.Length / 2)],
            _ => real[..(real.Length - 1024)],
        };
    }

    [Fact]
    public void The_system_fonts_pass_the_check()
    {
        // Null means that no problem was found. ProblemOf takes a path, while Problem takes the
        // bytes themselves.
        Assert.Null(FontFile.ProblemOf(SystemRegular));
        Assert.Null(FontFile.ProblemOf(SystemBold));
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_file_that_is_not_a_whole_font_is_turned_away(string damage) =>
        Assert.NotNull(FontFile.Problem(Damaged(damage)));

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_broken_font_setting_falls_back_to_the_default_font_with_a_warning(string damage)
    {
        var regular = Path.Combine(folder, "Mine.ttf");
        var bold = Path.Combine(folder, "MineBold.ttf");
        File.WriteAllBytes(regular, Damaged(damage));
        File.WriteAllBytes(bold, Damaged(damage));
        using var log = new LogCapture();

        // The two settings name different broken files, so each face has to be checked on its own.
        // No existence delegate is passed, because these files are really on disk.
        var found = FontLocator.Locate(name => name == FontLocator.FontSetting ? regular : name == FontLocator.BoldFontSetting ? bold : null);

        // Both faces must come from the default font; keeping either broken path would fail.
        Assert.Equal((SystemRegular, SystemBold), found);
        var warnings = log.Messages(LogLevel.Warning);
        Assert.Contains(warnings, m => m.Contains(FontLocator.FontSetting + " names '" + regular, StringComparison.Ordinal));
        Assert.Contains(warnings, m => m.Contains(FontLocator.BoldFontSetting + " names '" + bold, StringComparison.Ordinal));
    }
}
