namespace EightBall.Services.Rooms;

/// <summary>Registers and maps the room service hub.</summary>
public static class RoomSetup
{
    public static IServiceCollection AddRooms(this IServiceCollection services, IConfiguration configuration) => services;

    public static WebApplication MapRooms(this WebApplication app) => app;
}
