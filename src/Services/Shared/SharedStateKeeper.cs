using EightBall.Services.Chat;
using EightBall.Services.Backend.Store;
using EightBall.Services.Rooms;
using Microsoft.AspNetCore.SignalR;

namespace EightBall.Services.Shared;

/// <summary>
/// Keeps this instance counted alive among those sharing the rooms, and clears what a vanished
/// instance held: its players leave their rooms as if their connections had closed (the others are
/// told, a match left without a result goes to the one who stays) and their friends hear them go offline.
/// </summary>
public sealed class SharedStateKeeper(SharedState shared, IRoomRegistry registry, RoomGate gate, MatchReferee referee, RedisChatPresence presence,
    IBackendStore store, IHubContext<RoomHub> rooms, IHubContext<ChatHub> chat, ILogger<SharedStateKeeper> log) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(2);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await shared.HeartbeatAsync();
                await ClearGoneAsync();
                await Task.Delay(Interval, stoppingToken);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                log.LogError("The shared rooms could not be kept: {Reason}", e.Message);
                try { await Task.Delay(Interval, stoppingToken); } catch (OperationCanceledException) { return; }
            }
        }
    }

    /// <summary>Clears what the instances that stopped saying they are alive held; true when there was any.</summary>
    public async Task<bool> ClearGoneAsync()
    {
        var (live, gone) = await shared.SurveyAsync();
        var claimed = new List<string>();
        foreach (var instance in gone)
            if (await shared.ClaimAsync(instance)) claimed.Add(instance);
        if (claimed.Count == 0) return false;
        using (await gate.EnterAsync())
        {
            // Every connection no live instance holds is gone, whichever gone instance held it: they leave together.
            var connections = registry is RedisRoomRegistry sharedRooms ? sharedRooms.ConnectionsNotOn(live) : [];
            var leaving = connections.ToHashSet(StringComparer.Ordinal);
            foreach (var connection in connections)
            {
                await referee.OnLeavingAsync(connection, leaving);
                if (registry.Disconnect(connection) is { } departure) await RoomHub.AnnounceAsync(rooms.Clients, departure);
            }
            log.LogWarning("Services instance {Instances} gone: {Count} of its players left their rooms.", string.Join(", ", claimed), connections.Length);
        }
        foreach (var instance in claimed)
        {
            foreach (var user in await presence.ForgetInstanceAsync(instance, live))
                await ChatHub.TellFriendsAsync(chat.Clients, store, user, ChatHub.Offline);
            await shared.ForgetAsync(instance);
        }
        await RoomHub.BroadcastStatsAsync(rooms.Clients, registry);
        return true;
    }
}
