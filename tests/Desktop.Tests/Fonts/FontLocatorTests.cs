/*
 * Checks the order in which FontLocator picks the regular and bold files: the setting first, then
 * DejaVu Sans, then nothing. Locate takes one delegate that reads a setting by name and one that
 * tells whether a file exists, so a set of paths plays the part of the disk.
 */
using EightBall.Desktop.Fonts;

namespace EightBall.Desktop.Tests.Fonts;

public class FontLocatorTests
{
    private static readonly string SystemRegular = Path.Combine(FontLocator.SearchFolders[0], "DejaVuSans.ttf");
    private static readonly string SystemBold = Path.Combine(FontLocator.SearchFolders[0], "DejaVuSans-Bold.ttf");

    [Fact]
    public void The_setting_wins_and_its_bold_face_is_found_beside_it()
    {
        var files = new HashSet<string> { "/fonts/My.ttf", "/fonts/My-Bold.ttf", SystemRegular, SystemBold };
        // Only the regular setting is answered and the bold one gives null, so My-Bold.ttf has to
        // be worked out from My.ttf.
        var found = FontLocator.Locate(name => name == FontLocator.FontSetting ? "/fonts/My.ttf" : null, files.Contains);
        Assert.Equal(("/fonts/My.ttf", "/fonts/My-Bold.ttf"), found);
    }

    [Fact]
    public void A_setting_without_a_bold_face_uses_the_same_font_for_both()
    {
        // The system bold face is present but must not be picked, or the two faces would come from
        // different families.
        var files = new HashSet<string> { "/fonts/My.ttf", SystemRegular, SystemBold };
        var found = FontLocator.Locate(name => name == FontLocator.FontSetting ? "/fonts/My.ttf" : null, files.Contains);
        Assert.Equal(("/fonts/My.ttf", "/fonts/My.ttf"), found);
    }

    [Fact]
    public void A_missing_setting_falls_back_to_dejavu_sans()
    {
        var files = new HashSet<string> { SystemRegular, SystemBold };
        var found = FontLocator.Locate(name => name == FontLocator.FontSetting ? "/nowhere.ttf" : null, files.Contains);
        Assert.Equal((SystemRegular, SystemBold), found);
    }

    [Fact]
    public void No_font_at_all_finds_nothing() =>
        Assert.Equal((null, null), FontLocator.Locate(_ => null, _ => false));
}
