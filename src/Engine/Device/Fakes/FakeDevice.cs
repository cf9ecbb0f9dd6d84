using EightBall.Engine.Logging;
using EightBall.Engine.Rendering;

namespace EightBall.Engine.Device.Fakes;

/// <summary>
/// Every device service in one object that records what the game asked of it, for headless runs
/// and tests. Links go through the same <see cref="UrlPolicy"/> as on a real device.
/// </summary>
public sealed class FakeDevice : IScreen, IReachability, IUrlOpener, IApplication, IScreenCapture, IShareSheet, IInAppBrowser
{
    private readonly List<string> openedUrls = [];
    private readonly List<(string Subject, string Text, string ImageFilePath)> shares = [];
    private readonly List<(string Url, int CloseMode)> browserPages = [];

    public FakeDevice(string? cachePath = null, UrlPolicy? urlPolicy = null)
    {
        TemporaryCachePath = cachePath ?? Path.Combine(Path.GetTempPath(), "EightBall-fake-" + Guid.NewGuid().ToString("N"));
        Policy = urlPolicy ?? new UrlPolicy();
    }

    public UrlPolicy Policy { get; }

    public int Width { get; set; } = 1920;
    public int Height { get; set; } = 1080;
    public float Dpi { get; set; } = 96f;
    public int SleepTimeout { get; set; } = ScreenSleep.SystemSetting;

    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public string Version { get; set; } = "1.0.0";
    public string TemporaryCachePath { get; }
    public int QuitRequests { get; private set; }

    /// <summary>The picture the capture returns; a plain one of the screen's size when unset.</summary>
    public Texture? Picture { get; set; }

    /// <summary>When set, <see cref="Share"/> throws it (a share sheet that fails).</summary>
    public Exception? ShareFailure { get; set; }

    public IReadOnlyList<string> OpenedUrls => openedUrls;
    public IReadOnlyList<(string Subject, string Text, string ImageFilePath)> Shares => shares;

    public IReadOnlyList<(string Url, int CloseMode)> BrowserPages => browserPages;

    /// <summary>When false the browser shows nothing, as on a machine without one.</summary>
    public bool HasBrowser { get; set; } = true;

    public bool Open(string url, int closeMode)
    {
        if (Policy.Check(url) is { } refusal)
        {
            Log.Error($"OpenUrl: refused '{UrlPolicy.ForLog(url)}': {refusal}.");
            return false;
        }
        if (!HasBrowser) return false;
        browserPages.Add((url, closeMode));
        return true;
    }

    public bool OpenUrl(string url)
    {
        var refusal = Policy.Check(url);
        if (refusal is not null)
        {
            Log.Error($"OpenUrl: refused '{UrlPolicy.ForLog(url)}': {refusal}.");
            return false;
        }
        openedUrls.Add(url);
        return true;
    }

    public void Quit() => QuitRequests++;

    public Texture? ReadScreen() => Picture ?? Texture.FromColor(Color.Black, Width, Height);

    public void Share(string subject, string text, string imageFilePath)
    {
        if (ShareFailure is not null) throw ShareFailure;
        shares.Add((subject, text, imageFilePath));
    }

    /// <summary>Registers this object as every device service of a runtime.</summary>
    public FakeDevice RegisterIn(ServiceRegistry services)
    {
        services.Set<IScreen>(this);
        services.Set<IReachability>(this);
        services.Set<IUrlOpener>(this);
        services.Set<IApplication>(this);
        services.Set<IScreenCapture>(this);
        services.Set<IShareSheet>(this);
        services.Set<IInAppBrowser>(this);
        services.Set(Policy);
        return this;
    }
}
