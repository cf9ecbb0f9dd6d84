using System.Globalization;
using System.Text;

namespace EightBall.Services.Backend;

/// <summary>
/// Whether a text shows anything: a name made only of zero-width marks, fillers and spaces would
/// read as blank on every screen, so names and the parts of an e-mail address need one visible character.
/// </summary>
public static class VisibleText
{
    public static bool HasVisible(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var rune in text.EnumerateRunes())
            if (IsVisible(rune)) return true;
        return false;
    }

    private static bool IsVisible(Rune rune)
    {
        switch (rune.Value)
        {
            // Letters by their category that every font draws as blank.
            case 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x180E or 0x17B4 or 0x17B5:
                return false;
        }
        return Rune.GetUnicodeCategory(rune) switch
        {
            UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark => false,
            _ => true,
        };
    }
}
