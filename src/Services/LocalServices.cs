using EightBall.Services.Backend;
using EightBall.Services.Rooms;

namespace EightBall.Services;

/// <summary>
/// Builds the local services in one web application: the REST backend and the realtime hubs. The
/// desktop host, the tests and the stand-alone program all build it here, so they serve the same thing.
/// </summary>
public static class LocalServices
{
    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        builder.Services.AddBackend(builder.Configuration);
        builder.Services.AddRooms(builder.Configuration);

        var app = builder.Build();
        app.UseBackend();
        app.MapBackend();
        app.MapRooms();
        return app;
    }
}
