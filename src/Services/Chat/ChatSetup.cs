using EightBall.Realtime;

namespace EightBall.Services.Chat;

/// <summary>Registers and maps the chat hub; it shares the SignalR settings of the room service.</summary>
public static class ChatSetup
{
    public static IServiceCollection AddChat(this IServiceCollection services)
    {
        services.AddSingleton<ChatPresence>();
        return services;
    }

    public static WebApplication MapChat(this WebApplication app)
    {
        app.MapHub<ChatHub>(RealtimeProtocol.ChatHubPath);
        return app;
    }
}
