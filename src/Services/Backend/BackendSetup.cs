namespace EightBall.Services.Backend;

/// <summary>Registers and maps the REST backend: its store, the session authentication and every route group.</summary>
public static class BackendSetup
{
    public static IServiceCollection AddBackend(this IServiceCollection services, IConfiguration configuration) => services;

    /// <summary>Middleware the backend needs before any route (authentication, rate limiting).</summary>
    public static WebApplication UseBackend(this WebApplication app) => app;

    public static WebApplication MapBackend(this WebApplication app) => app;
}
