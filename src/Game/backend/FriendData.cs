namespace EightBall.Game.Backend;

/// <summary>One friend of the friends list.</summary>
public sealed class FriendData
{
    public string? userId;
    public string? displayName;
    public string? onlineStatus;
}
