using EightBall.Engine.Logging;
using EightBall.Game.Core;
using EightBall.Services;
using EightBall.Services.Backend;
using Microsoft.AspNetCore.Builder;

namespace EightBall.Desktop.Hosting;

/// <summary>
/// The local services inside the game's own process: started on the address the settings name for
/// the backend when that address is on this machine and nothing answers there yet. A second window
/// finds the first one's services answering and uses them. Stopped when the window closes.
/// </summary>
public sealed class EmbeddedServices : IDisposable
{
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(2);
    private readonly WebApplication app;

    private EmbeddedServices(WebApplication app, string address)
    {
        this.app = app;
        Address = address;
    }

    public string Address { get; }

    /// <summary>Starts the services for the settings' backend address when needed; null when they run elsewhere.</summary>
    public static EmbeddedServices? StartIfNoneAnswers() => StartIfNoneAnswers(GameSettings.Current.ApiBaseUrl, dataFolder: null);

    public static EmbeddedServices? StartIfNoneAnswers(string baseUrl, string? dataFolder)
    {
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp || !uri.IsLoopback)
        {
            Log.Info($"Host: the backend at '{baseUrl}' is not on this machine; no local services are started.");
            return null;
        }
        if (Answers(uri))
        {
            Log.Info($"Host: the local services already answer at {baseUrl}; this window uses them.");
            return null;
        }
        var listen = $"http://{(uri.Host == "localhost" ? "127.0.0.1" : uri.Host)}:{uri.Port}";
        var app = LocalServices.Build(["--urls", listen, "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Extensions.Hosting=None"], dataFolder, embedded: true);
        try
        {
            app.StartAsync().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            // Another window may have taken the port a moment ago; then its services serve this one too.
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            if (Answers(uri)) Log.Info($"Host: the local services started meanwhile at {baseUrl}; this window uses them.");
            else Log.Error($"Host: the local services could not start at {listen} ({e.Message}); online features will fail.");
            return null;
        }
        Log.Info($"Host: local services started at {listen}.");
        return new EmbeddedServices(app, listen);
    }

    /// <summary>True when our services' health probe answers at the address.</summary>
    private static bool Answers(Uri baseUri)
    {
        using var probe = new HttpClient { Timeout = ProbeTimeout };
        try
        {
            using var reply = probe.GetAsync(new Uri(baseUri, BackendSetup.HealthPath)).GetAwaiter().GetResult();
            return reply.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        try
        {
            app.StopAsync().WaitAsync(TimeSpan.FromSeconds(5)).GetAwaiter().GetResult();
        }
        catch (TimeoutException)
        {
            Log.Warning("Host: the local services took too long to stop.");
        }
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
