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

    /// <param name="environment">Reads a setting (the process environment by default).</param>
    /// <param name="exists">Whether a file is there (the file system by default).</param>
    /// <param name="problemOf">What is wrong with a font file that is there, or null when it can be used;
    /// by default the file's own check, when the file system is the real one.</param>
    public static (string? Regular, string? Bold) Locate(Func<string, string?>? environment = null, Func<string, bool>? exists = null,
        Func<string, string?>? problemOf = null)
    {
        problemOf ??= exists is null ? FontFile.ProblemOf : _ => null;
        environment ??= Environment.GetEnvironmentVariable;
        exists ??= File.Exists;
        bool Usable(string path) => exists(path) && problemOf(path) is null;
        string? regular = null, bold = null;
        var setting = environment(FontSetting);
        if (!string.IsNullOrWhiteSpace(setting) && Accept(FontSetting, setting, exists, problemOf)) regular = setting;
        var boldSetting = environment(BoldFontSetting);
        if (!string.IsNullOrWhiteSpace(boldSetting) && Accept(BoldFontSetting, boldSetting, exists, problemOf)) bold = boldSetting;
        if (regular is not null && bold is null)
        {
            var sibling = Path.Combine(Path.GetDirectoryName(regular) ?? "",
                Path.GetFileNameWithoutExtension(regular) + "-Bold" + Path.GetExtension(regular));
            if (Usable(sibling)) bold = sibling;
        }
        regular ??= SearchFolders.Select(f => Path.Combine(f, "DejaVuSans.ttf")).FirstOrDefault(Usable);
        bold ??= regular is not null && setting is not null && regular == setting ? regular
            : SearchFolders.Select(f => Path.Combine(f, "DejaVuSans-Bold.ttf")).FirstOrDefault(Usable) ?? regular;
        return (regular, bold);
    }

    /// <summary>True when the file a setting names can be used; else a warning says why and what is used instead.</summary>
    private static bool Accept(string name, string path, Func<string, bool> exists, Func<string, string?> problemOf)
    {
        var problem = exists(path) ? problemOf(path) : "it does not exist";
        if (problem is null) return true;
        var instead = name == FontSetting ? "looking for DejaVu Sans" : "another bold face is looked for";
        Log.Warning($"Fonts: {name} names '{path}', which cannot be used: {problem}; {instead}.");
        return false;
    }
}
