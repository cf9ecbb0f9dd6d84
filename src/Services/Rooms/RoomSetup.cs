using EightBall.Realtime;
using Microsoft.AspNetCore.SignalR;
using EightBall.Services.Shared;
using Microsoft.Extensions.DependencyInjection.Extensions;
using StackExchange.Redis;

namespace EightBall.Services.Rooms;

/// <summary>
/// Registers and maps the room service hub. "Rooms:ClientTimeoutSeconds" is how long a silent
/// connection (a killed game) keeps its seat before the others are told it left; "Rooms:KeepAliveSeconds"
/// how often the service pings. With "Realtime:Redis" set, rooms and hub messages are shared with the
/// other instances on that Redis server.
/// </summary>
public static class RoomSetup
{
    public const double DefaultClientTimeoutSeconds = 10;
    public const double DefaultKeepAliveSeconds = 2;

    public static IServiceCollection AddRooms(this IServiceCollection services, IConfiguration configuration)
    {
        var timeout = configuration.GetValue("Rooms:ClientTimeoutSeconds", DefaultClientTimeoutSeconds);
        var keepAlive = configuration.GetValue("Rooms:KeepAliveSeconds", DefaultKeepAliveSeconds);
        var shared = configuration.GetSection(SharedStateOptions.Section).Get<SharedStateOptions>() ?? new SharedStateOptions();
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton<IMatchMeetings, MatchMeetings>();
        services.AddSingleton<MatchReferee>();
        services.AddHostedService<MeetingSweeper>();
        var signalR = services.AddSignalR(o =>
        {
            o.ClientTimeoutInterval = TimeSpan.FromSeconds(timeout);
            o.KeepAliveInterval = TimeSpan.FromSeconds(Math.Min(keepAlive, timeout / 2));
            o.MaximumReceiveMessageSize = 64 * 1024;
            o.EnableDetailedErrors = false;
        });
        if (!shared.Enabled)
        {
            services.AddSingleton<IRoomRegistry, InMemoryRoomRegistry>();
            services.AddSingleton<RoomGate>();
            return services;
        }
        // Several instances: rooms, their order and every hub message go through the shared Redis.
        services.AddSingleton(shared);
        services.AddSingleton<SharedState>();
        services.AddSingleton<IRoomRegistry, RedisRoomRegistry>();
        services.AddSingleton(sp => new RoomGate(sp.GetRequiredService<SharedState>()));
        services.AddHostedService<SharedStateKeeper>();
        signalR.AddStackExchangeRedis(shared.Redis, o => o.Configuration.ChannelPrefix = RedisChannel.Literal(shared.RedisPrefix));
        return services;
    }

    public static WebApplication MapRooms(this WebApplication app)
    {
        app.MapHub<RoomHub>(RealtimeProtocol.RoomHubPath);
        return app;
    }
}
