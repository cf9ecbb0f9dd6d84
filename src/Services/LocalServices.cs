using EightBall.Services.Backend;
using EightBall.Services.Chat;
using EightBall.Services.Rooms;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace EightBall.Services;

/// <summary>
/// Builds the local services in one web application: the REST backend and the realtime hubs. The
/// desktop host, the tests and the stand-alone program all build it here, so they serve the same thing.
/// </summary>
public static class LocalServices
{
    public const string LoopbackAnyPort = "http://127.0.0.1:0";

    private const string StandInSetting = BackendOptions.Section + ":" + nameof(BackendOptions.PaymentsStandIn);

    public static WebApplication Build(string[] args) => Build(args, dataFolder: null);

    /// <summary>
    /// The services with their data in <paramref name="dataFolder"/> (null: the user's data folder or the
    /// configuration's). Inside another program (<paramref name="embedded"/>) they leave the process's
    /// signals to that program: a SIGTERM then ends the game, which saves and stops them on its way out.
    /// </summary>
    public static WebApplication Build(string[] args, string? dataFolder, bool embedded = false) => Build(args, dataFolder, embedded, configure: null);

    /// <summary>As above, with <paramref name="configure"/> given the last word on the services (a test's clock).</summary>
    public static WebApplication Build(string[] args, string? dataFolder, bool embedded, Action<IServiceCollection>? configure)
    {
        var builder = WebApplication.CreateBuilder(args);
        if (embedded) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        if (dataFolder is not null)
            builder.Configuration.AddInMemoryCollection([new($"{BackendOptions.Section}:{nameof(BackendOptions.DataFolder)}", dataFolder)]);
        // Inside the game the services are this machine's own: its payments pages are their stand-in.
        if (embedded) builder.Configuration.AddInMemoryCollection([new(StandInSetting, "true")]);
        // The framework's request lines carry query strings, where hub connections put their token.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = 64 * 1024;
            kestrel.ConfigureEndpointDefaults(listen => listen.UseBadRequestBodies());
        });
        builder.Services.AddBackend(builder.Configuration);
        builder.Services.AddRooms(builder.Configuration);
        builder.Services.AddChat();
        IdleStop.AddTo(builder);
        builder.Services.AddSingleton<HubRateLimits>();
        configure?.Invoke(builder.Services);

        var app = builder.Build();
        // A shared Redis that cannot be reached stops the start, as a database that cannot be opened does.
        app.Services.GetService<Shared.SharedState>();
        IdleStop.UseIn(app);
        app.UseBackend();
        app.MapBackend();
        app.MapRooms();
        app.MapChat();
        return app;
    }

    /// <summary>Starts the services on a free loopback port with their data in <paramref name="dataFolder"/>, their stand-in payments pages served; read the address with <see cref="Address"/>.</summary>
    public static Task<WebApplication> StartOnLoopbackAsync(string dataFolder, params string[] extraArgs) =>
        StartOnLoopbackAsync(dataFolder, configure: null, extraArgs);

    public static async Task<WebApplication> StartOnLoopbackAsync(string dataFolder, Action<IServiceCollection>? configure, params string[] extraArgs)
    {
        var app = Build(["--urls", LoopbackAnyPort, "--" + StandInSetting + "=true", .. extraArgs], dataFolder, embedded: false, configure);
        await app.StartAsync();
        return app;
    }

    /// <summary>The first address a started application listens on, without a trailing slash (for example "http://127.0.0.1:40123").</summary>
    public static string Address(this WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');

    /// <summary>A host lifetime that takes no signals: the program the services run inside owns them.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
