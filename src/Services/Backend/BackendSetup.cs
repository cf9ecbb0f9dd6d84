/*
 * Wires the REST backend into the host in three steps that must run in order: AddBackend fills the
 * service container, UseBackend adds the middleware and MapBackend maps the routes. One setting
 * decides between SQLite and PostgreSQL, and the store built from it is shared by the whole
 * process. The middleware order carries meaning, because the limiter counts by the client address
 * that the proxy step may have replaced. Routes that need a session hang on one group, so their
 * authorization is set in a single place.
 */
using Microsoft.AspNetCore.HttpOverrides;
using System.Threading.RateLimiting;
using EightBall.Services.Backend.Store;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace EightBall.Services.Backend;

/// <summary>Registers and maps the REST backend: its store, the session authentication and every route group.</summary>
public static class BackendSetup
{
    public const string HealthPath = "/health";

    public static IServiceCollection AddBackend(this IServiceCollection services, IConfiguration configuration)
    {
        services.Configure<BackendOptions>(configuration.GetSection(BackendOptions.Section));
        services.AddSingleton<IBackendStore>(sp =>
        {
            var options = sp.GetRequiredService<IOptions<BackendOptions>>().Value;
            // Blank or only spaces counts as unset and selects the SQLite file in the data folder.
            return options.Store.Trim().Length > 0
                ? new PostgresBackendStore(options.Store)
                : new SqliteBackendStore(Path.Combine(options.DataFolder, BackendOptions.DatabaseFileName));
        });
        services.AddSingleton<SessionTokens>();
        services.AddSingleton<ShopDebits>();

        services.AddAuthentication(SessionAuthenticationHandler.SchemeName)
            .AddScheme<AuthenticationSchemeOptions, SessionAuthenticationHandler>(SessionAuthenticationHandler.SchemeName, null);
        services.AddAuthorization();

        services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // The status code alone would leave the body empty; this gives a refused call the same
            // kind of message as other errors.
            limiter.OnRejected = (context, _) => new ValueTask(ApiErrors.WriteAsync(context.HttpContext,
                StatusCodes.Status429TooManyRequests, "Too many attempts; wait a minute and try again"));
            limiter.AddPolicy(AuthRoutes.RateLimitPolicy, context =>
            {
                var permits = context.RequestServices.GetRequiredService<IOptions<BackendOptions>>().Value.LoginAttemptsPerMinute;
                // One fixed window per remote address: with 30 permits the 31st call within the
                // minute is refused at once, as nothing queues. Connections without an address
                // share the "unknown" window. The limiter rejects a limit below 1, so a setting of
                // 0 or less becomes 1.
                return RateLimitPartition.GetFixedWindowLimiter(
                    context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                    _ => new FixedWindowRateLimiterOptions { PermitLimit = Math.Max(1, permits), Window = TimeSpan.FromMinutes(1), QueueLimit = 0 });
            });
        });
        // JSON members go out exactly as the code spells them, which is why the handlers'
        // anonymous objects use camel case.
        services.ConfigureHttpJsonOptions(json => json.SerializerOptions.PropertyNamingPolicy = null);
        return services;
    }

    /// <summary>Middleware the backend needs before any route (errors, authentication, rate limiting).</summary>
    public static WebApplication UseBackend(this WebApplication app)
    {
        // Build the store now: a database that cannot be opened stops the start, not the first call.
        app.Services.GetRequiredService<IBackendStore>();
        // Comes first so that everything after it, the rate limiter above all, sees the client's
        // address and not the proxy's.
        UseTrustedProxies(app);
        // Placed ahead of authentication and the routes so that it encloses them: an ApiException
        // thrown in a handler passes through here on its way out.
        app.UseApiErrors();
        app.UseAuthentication();
        app.UseAuthorization();
        // After authorization, so a call refused for lack of a session uses up none of its
        // address's permits.
        app.UseRateLimiter();
        return app;
    }

    /// <summary>Behind the proxies the options name, a request's address is the client's that the proxy saw.</summary>
    private static void UseTrustedProxies(WebApplication app)
    {
        var setting = app.Services.GetRequiredService<IOptions<BackendOptions>>().Value.TrustedProxies;
        var proxies = new List<System.Net.IPAddress>();
        foreach (var text in setting.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // A bad entry is logged and skipped, and the start goes on with the remaining ones.
            if (System.Net.IPAddress.TryParse(text, out var address)) proxies.Add(address);
            else app.Logger.LogError("Backend:TrustedProxies: \"{Entry}\" is not an IP address; it is left out.", text);
        }
        // Without a usable proxy the middleware is not added at all, so the header has no effect
        // on the address.
        if (proxies.Count == 0) return;
        // A limit of 1 takes only the last address in the header, the one the nearest proxy added:
        // "a, b" gives b, whatever the client wrote before it.
        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        // The framework's defaults already include loopback; both lists are emptied so that only
        // the configured proxies count.
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var proxy in proxies) forwarded.KnownProxies.Add(proxy);
        app.UseForwardedHeaders(forwarded);
    }

    public static WebApplication MapBackend(this WebApplication app)
    {
        app.MapGet(HealthPath, () => Results.Json(new { status = "ok", service = "EightBall" })).AllowAnonymous();
        AuthRoutes.Map(app);
        // Every other call needs a session: the avatar pictures alone are fetched without one.
        var session = app.MapGroup("").RequireAuthorization();
        WalletRoutes.Map(session);
        CurrencyPairRoutes.Map(session);
        FriendRoutes.Map(session);
        MatchmakingRoutes.Map(session);
        UserRoutes.Map(session);
        // Gets the app as well as the group, because the pictures are mapped outside the group
        // that demands a session.
        AvatarRoutes.Map(app, session);
        PaymentRoutes.Map(app, session);
        return app;
    }
}
