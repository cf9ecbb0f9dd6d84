using Dapper;
using EightBall.Realtime;
using EightBall.Services.Backend;
using EightBall.Services.Backend.Store;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.SignalR;

namespace EightBall.Services.Chat;

/// <summary>
/// The chat service: channels, private messages to one user id and presence. Every connection is a
/// checked session; the sender of every private message and status comes from it, never from the
/// client. A status goes to the user's friends both ways (the backend's friends table) and, on the last
/// connection's end, the friends hear the user go offline.
/// </summary>
[Authorize(AuthenticationSchemes = SessionAuthenticationHandler.SchemeName)]
public sealed class ChatHub(IChatPresence presence, IBackendStore store, ILogger<ChatHub> log, HubRateLimits limits) : Hub
{
    public const int Offline = 0;

    public static string UserGroup(string userId) => "user:" + userId;

    public static string ChannelGroup(string channel) => "channel:" + channel;

    private string Me => Context.UserIdentifier!;

    public override async Task OnConnectedAsync()
    {
        if (string.IsNullOrEmpty(Context.UserIdentifier))
        {
            log.LogWarning("Chat connection {Connection} has no user id; closed.", Context.ConnectionId);
            Context.Abort();
            return;
        }
        await presence.ConnectedAsync(Me);
        await Groups.AddToGroupAsync(Context.ConnectionId, UserGroup(Me));
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        if (string.IsNullOrEmpty(Context.UserIdentifier)) return;
        limits.PrivateMessages.Forget(Context.ConnectionId, Me);
        limits.MalformedLines.Forget(Context.ConnectionId, Me);
        if (await presence.DisconnectedAsync(Me)) await TellFriends(Offline);
    }

    public async Task Subscribe(string[]? channels)
    {
        var names = (channels ?? []).Where(c => !string.IsNullOrEmpty(c) && c.Length <= 64).Distinct().Take(8).ToArray();
        foreach (var c in names) await Groups.AddToGroupAsync(Context.ConnectionId, ChannelGroup(c));
        await Clients.Caller.SendAsync(RealtimeProtocol.OnChatSubscribed, names);
    }

    /// <summary>A private text to one user id; the receiver sees the sender's checked id.</summary>
    public Task SendPrivateMessage(string? target, string? message)
    {
        if (!limits.PrivateMessages.TryTake(Context.ConnectionId, Me)) return Task.CompletedTask;
        if (string.IsNullOrEmpty(target) || target.Length > 64 || message is null || message.Length > RealtimeProtocol.MaxText)
        {
            if (limits.MalformedLines.TryTake(Context.ConnectionId, Me)) log.LogWarning("Private message from {User} dropped: malformed.", Me);
            return Task.CompletedTask;
        }
        return Clients.Group(UserGroup(target)).SendAsync(RealtimeProtocol.OnChatPrivateMessage, Me, message);
    }

    /// <summary>Sets the caller's status, tells the caller's friends, and tells the caller the statuses of its friends online.</summary>
    public async Task SetStatus(int status)
    {
        if (status < 0 || status > 9) return;
        await presence.SetStatusAsync(Me, status);
        var friends = await FriendsOf(Me);
        foreach (var f in friends)
            if (await presence.StatusOfAsync(f) is { } theirs) await Clients.Caller.SendAsync(RealtimeProtocol.OnChatStatusUpdate, f, theirs);
        await TellFriends(status, friends);
    }

    private Task TellFriends(int status, IReadOnlyList<string>? friends = null) => TellFriendsAsync(Clients, store, Me, status, friends);

    /// <summary>Sends a user's status to its friends both ways.</summary>
    public static async Task TellFriendsAsync(IHubClients<IClientProxy> clients, IBackendStore store, string userId, int status, IReadOnlyList<string>? friends = null)
    {
        friends ??= await FriendsOf(store, userId);
        if (friends.Count == 0) return;
        await clients.Groups(friends.Select(UserGroup).ToList()).SendAsync(RealtimeProtocol.OnChatStatusUpdate, userId, status);
    }

    private Task<IReadOnlyList<string>> FriendsOf(string userId) => FriendsOf(store, userId);

    private static async Task<IReadOnlyList<string>> FriendsOf(IBackendStore store, string userId)
    {
        await using var connection = await store.OpenAsync();
        // Only friends both ways: one player's add is a request and earns no one the other's status.
        var ids = await connection.QueryAsync<string>($"SELECT f.friend_id FROM friends f WHERE f.user_id = @userId AND {FriendRoutes.BothWays}", new { userId });
        return ids.AsList();
    }
}
