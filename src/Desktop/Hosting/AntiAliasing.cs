using System.Globalization;

namespace EightBall.Desktop.Hosting;

/// <summary>
/// How many anti-aliasing samples the window asks for. On a graphics card 4 by default; on a
/// software renderer (Mesa's llvmpipe) none by default, since resolving the samples costs more than
/// the whole rest of a frame there; EIGHTBALL_MSAA sets the number either way. A device that cannot
/// be made with the samples asked for is tried again with fewer, then with none.
/// </summary>
public static class AntiAliasing
{
    public const string Setting = "EIGHTBALL_MSAA";
    public const int CardDefault = 4;
    public const int MaxSamples = 16;

    /// <summary>The samples to ask for first, and what to say about a setting that could not be used.</summary>
    public static (int Samples, string? Problem) Choose(string? setting, bool softwareGl)
    {
        var fallback = softwareGl ? 0 : CardDefault;
        if (string.IsNullOrWhiteSpace(setting)) return (fallback, null);
        if (int.TryParse(setting.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= MaxSamples)
            return (n, null);
        return (fallback, $"{Setting} '{setting}' is not a number of samples from 0 to {MaxSamples}; using {fallback}.");
    }

    /// <summary>The samples to try in turn: the wish, then each lower power of two down to 2, then none.</summary>
    public static IReadOnlyList<int> Attempts(int samples)
    {
        var list = new List<int> { samples };
        var p = 1;
        while (p * 2 < samples) p *= 2;
        for (; p >= 2; p /= 2) if (p < samples) list.Add(p);
        if (samples > 0) list.Add(0);
        return list;
    }

    /// <summary>
    /// Whether GL will be drawn in software: Mesa told to (LIBGL_ALWAYS_SOFTWARE, a software
    /// GALLIUM_DRIVER), or a Linux machine with no GPU render node at all, where Mesa has no other choice.
    /// </summary>
    public static bool IsSoftwareGl(Func<string, string?> environment, bool hasRenderNode)
    {
        if (environment("LIBGL_ALWAYS_SOFTWARE") is { } forced && forced.Trim() is "1" or "true" or "yes") return true;
        if (environment("GALLIUM_DRIVER") is { } driver && IsSoftwareName(driver)) return true;
        return !hasRenderNode;
    }

    /// <summary>A GL renderer string (or Gallium driver name) of a software rasterizer.</summary>
    public static bool IsSoftwareName(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swr", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("software", StringComparison.OrdinalIgnoreCase);

    /// <summary>Linux GPUs show as render nodes in /dev/dri; other systems are taken to have a GPU.</summary>
    public static bool HasRenderNode() =>
        !OperatingSystem.IsLinux() ||
        (Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any());
}
