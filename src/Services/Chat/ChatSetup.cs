using EightBall.Realtime;
using EightBall.Services.Shared;

namespace EightBall.Services.Chat;

/// <summary>Registers and maps the chat hub; it shares the SignalR settings of the room service, and its presence is shared when the rooms are.</summary>
public static class ChatSetup
{
    public static IServiceCollection AddChat(this IServiceCollection services)
    {
        if (services.Any(d => d.ServiceType == typeof(SharedState)))
        {
            services.AddSingleton<RedisChatPresence>();
            services.AddSingleton<IChatPresence>(sp => sp.GetRequiredService<RedisChatPresence>());
        }
        else services.AddSingleton<IChatPresence, ChatPresence>();
        return services;
    }

    public static WebApplication MapChat(this WebApplication app)
    {
        app.MapHub<ChatHub>(RealtimeProtocol.ChatHubPath);
        return app;
    }
}
