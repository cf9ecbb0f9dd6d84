namespace EightBall.Game.Backend;

/// <summary>The reply of the friend check.</summary>
public sealed class CheckFriendResponse
{
    public bool isFriend;
}
