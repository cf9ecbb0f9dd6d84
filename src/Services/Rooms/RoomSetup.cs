using EightBall.Realtime;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace EightBall.Services.Rooms;

/// <summary>
/// Registers and maps the room service hub. "Rooms:ClientTimeoutSeconds" is how long a silent
/// connection (a killed game) keeps its seat before the others are told it left; "Rooms:KeepAliveSeconds"
/// how often the service pings.
/// </summary>
public static class RoomSetup
{
    public const double DefaultClientTimeoutSeconds = 10;
    public const double DefaultKeepAliveSeconds = 2;

    public static IServiceCollection AddRooms(this IServiceCollection services, IConfiguration configuration)
    {
        var timeout = configuration.GetValue("Rooms:ClientTimeoutSeconds", DefaultClientTimeoutSeconds);
        var keepAlive = configuration.GetValue("Rooms:KeepAliveSeconds", DefaultKeepAliveSeconds);
        services.AddSingleton<InMemoryRoomRegistry>();
        services.AddSingleton<IRoomRegistry>(sp => sp.GetRequiredService<InMemoryRoomRegistry>());
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton<IMatchMeetings, MatchMeetings>();
        services.AddSingleton<MatchReferee>();
        services.AddHostedService<MeetingSweeper>();
        services.AddSingleton<RoomGate>();
        services.AddSignalR(o =>
        {
            o.ClientTimeoutInterval = TimeSpan.FromSeconds(timeout);
            o.KeepAliveInterval = TimeSpan.FromSeconds(Math.Min(keepAlive, timeout / 2));
            o.MaximumReceiveMessageSize = 64 * 1024;
            o.EnableDetailedErrors = false;
        });
        return services;
    }

    public static WebApplication MapRooms(this WebApplication app)
    {
        app.MapHub<RoomHub>(RealtimeProtocol.RoomHubPath);
        return app;
    }
}
