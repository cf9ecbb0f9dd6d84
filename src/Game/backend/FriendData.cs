namespace EightBall.Game.Backend;

/// <summary>One friend of the friends list.</summary>
public sealed class FriendData
{
    public string? userId;
    public string? displayName;
    public string? onlineStatus;

    /// <summary>The friend's avatar picture, served by the services; empty when the friend has none.</summary>
    public string? avatarUrl;
}
