using PuppeteerSharp;

namespace EightBall.Services.Tests.Payments;

/// <summary>
/// The system's chromium (Debian's apt package), driven headless. The browser library never fetches
/// a browser of its own here: it is given the one on PATH, or the test that needs it is skipped.
/// </summary>
internal static class Chromium
{
    public const string SkipReason = "chromium is not installed (Debian package \"chromium\"; ./test installs it): the payment page was not tried in a browser";

    public static readonly string? ExecutablePath = Find();

    public static Task<IBrowser> LaunchAsync()
    {
        var args = new List<string> { "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync" };
        // The sandbox cannot start as root (CI machines run the tests as root).
        if (Environment.UserName == "root" || (OperatingSystem.IsLinux() && geteuid() == 0)) args.Add("--no-sandbox");
        return Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = ExecutablePath ?? throw new InvalidOperationException(SkipReason),
            Headless = true,
            // A profile of its own in a temp folder, removed when the browser closes.
            Args = [.. args],
        });
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern uint geteuid();

    private static string? Find()
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var path = Path.Combine(folder, name);
                if (File.Exists(path)) return path;
            }
        return null;
    }
}

/// <summary>A fact that needs the system's chromium; skipped, with one line saying why, on a machine without it.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        if (Chromium.ExecutablePath is null) Skip = Chromium.SkipReason;
    }
}
