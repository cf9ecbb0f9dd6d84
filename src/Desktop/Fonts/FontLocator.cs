using EightBall.Engine.Logging;

namespace EightBall.Desktop.Fonts;

/// <summary>
/// Finds the game's TrueType fonts: the file named by the EIGHTBALL_FONT setting first (its bold
/// face beside it, or EIGHTBALL_FONT_BOLD), then DejaVu Sans in the usual system folders.
/// </summary>
public static class FontLocator
{
    public const string FontSetting = "EIGHTBALL_FONT";
    public const string BoldFontSetting = "EIGHTBALL_FONT_BOLD";

    public static readonly string[] SearchFolders =
    [
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/TTF",
        "/usr/local/share/fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts"),
    ];

    public static (string? Regular, string? Bold) Locate(Func<string, string?>? environment = null, Func<string, bool>? exists = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        exists ??= File.Exists;
        string? regular = null, bold = null;
        var setting = environment(FontSetting);
        if (!string.IsNullOrWhiteSpace(setting))
        {
            if (exists(setting)) regular = setting;
            else Log.Warning($"Fonts: {FontSetting} names '{setting}', which does not exist; looking for DejaVu Sans.");
        }
        var boldSetting = environment(BoldFontSetting);
        if (!string.IsNullOrWhiteSpace(boldSetting) && exists(boldSetting)) bold = boldSetting;
        if (regular is not null && bold is null)
        {
            var sibling = Path.Combine(Path.GetDirectoryName(regular) ?? "",
                Path.GetFileNameWithoutExtension(regular) + "-Bold" + Path.GetExtension(regular));
            if (exists(sibling)) bold = sibling;
        }
        regular ??= SearchFolders.Select(f => Path.Combine(f, "DejaVuSans.ttf")).FirstOrDefault(exists);
        bold ??= regular is not null && setting is not null && regular == setting ? regular
            : SearchFolders.Select(f => Path.Combine(f, "DejaVuSans-Bold.ttf")).FirstOrDefault(exists) ?? regular;
        return (regular, bold);
    }
}
