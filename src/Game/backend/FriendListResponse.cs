namespace EightBall.Game.Backend;

/// <summary>The friends list as a record: the list itself under "data".</summary>
public sealed class FriendListResponse
{
    public FriendData[]? data;
}
