using System.Collections.Concurrent;

namespace EightBall.Services.Chat;

/// <summary>Who is connected to the chat service and with which status; a user with several connections is online while any of them lasts.</summary>
public interface IChatPresence
{
    void Connected(string userId);

    /// <summary>Counts a connection gone; true when it was the user's last one.</summary>
    bool Disconnected(string userId);

    void SetStatus(string userId, int status);

    /// <summary>The status a user has set, or null while the user is not connected or has set none.</summary>
    int? StatusOf(string userId);
}

/// <summary>The presence of one instance's connections, in memory.</summary>
public sealed class ChatPresence : IChatPresence
{
    private readonly object gate = new();
    private readonly Dictionary<string, int> connections = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> statuses = new(StringComparer.Ordinal);

    public void Connected(string userId)
    {
        lock (gate) connections[userId] = connections.GetValueOrDefault(userId) + 1;
    }

    public bool Disconnected(string userId)
    {
        lock (gate)
        {
            var left = connections.GetValueOrDefault(userId) - 1;
            if (left > 0)
            {
                connections[userId] = left;
                return false;
            }
            connections.Remove(userId);
            statuses.TryRemove(userId, out _);
            return true;
        }
    }

    public void SetStatus(string userId, int status) => statuses[userId] = status;

    public int? StatusOf(string userId) => statuses.TryGetValue(userId, out var s) ? s : null;
}
