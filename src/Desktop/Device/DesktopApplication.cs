/*
 * Supplies the version text, the cache folder and the quit action. The version and the folder path
 * are settled at construction, while the folder itself is created when asked for.
 */
using System.Reflection;
using EightBall.Engine.Device;

namespace EightBall.Desktop.Device;

/// <summary>The desktop game's version, its cache folder under the user's cache home, and quit.</summary>
public sealed class DesktopApplication(Action quit, string? cacheRoot = null) : IApplication
{
    private readonly string cacheRoot = cacheRoot ?? DefaultCacheRoot();

    public string Version { get; } = ReadVersion();

    public string TemporaryCachePath
    {
        get
        {
            // Runs on each read, so a cache folder deleted during play comes back; an existing one
            // is left alone.
            Directory.CreateDirectory(cacheRoot);
            return cacheRoot;
        }
    }

    public void Quit() => quit();

    private static string DefaultCacheRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        // A relative XDG_CACHE_HOME is ignored, since it would depend on the working directory.
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "EightBall");
    }

    private static string ReadVersion()
    {
        var assembly = typeof(DesktopApplication).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        // Build metadata is cut off: "1.4.0+abc" becomes "1.4.0".
        if (!string.IsNullOrEmpty(informational)) return informational.Split('+')[0];
        return assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    }
}
