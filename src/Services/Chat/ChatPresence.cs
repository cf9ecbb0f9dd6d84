using System.Collections.Concurrent;

namespace EightBall.Services.Chat;

/// <summary>
/// Who is connected to the chat service and with which status; a user with several connections is
/// online while any of them lasts. Awaited, as the presence may live on another server.
/// </summary>
public interface IChatPresence
{
    ValueTask ConnectedAsync(string userId);

    /// <summary>Counts a connection gone; true when it was the user's last one.</summary>
    ValueTask<bool> DisconnectedAsync(string userId);

    ValueTask SetStatusAsync(string userId, int status);

    /// <summary>The status a user has set, or null while the user is not connected or has set none.</summary>
    ValueTask<int?> StatusOfAsync(string userId);
}

/// <summary>The presence of one instance's connections, in memory.</summary>
public sealed class ChatPresence : IChatPresence
{
    private readonly object gate = new();
    private readonly Dictionary<string, int> connections = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> statuses = new(StringComparer.Ordinal);

    public ValueTask ConnectedAsync(string userId)
    {
        lock (gate) connections[userId] = connections.GetValueOrDefault(userId) + 1;
        return ValueTask.CompletedTask;
    }

    public ValueTask<bool> DisconnectedAsync(string userId)
    {
        lock (gate)
        {
            var left = connections.GetValueOrDefault(userId) - 1;
            if (left > 0)
            {
                connections[userId] = left;
                return ValueTask.FromResult(false);
            }
            connections.Remove(userId);
            statuses.TryRemove(userId, out _);
            return ValueTask.FromResult(true);
        }
    }

    public ValueTask SetStatusAsync(string userId, int status)
    {
        statuses[userId] = status;
        return ValueTask.CompletedTask;
    }

    public ValueTask<int?> StatusOfAsync(string userId) => ValueTask.FromResult<int?>(statuses.TryGetValue(userId, out var s) ? s : null);
}
