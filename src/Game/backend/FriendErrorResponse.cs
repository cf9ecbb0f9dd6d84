namespace EightBall.Game.Backend;

/// <summary>The error reply of adding or removing a friend.</summary>
public sealed class FriendErrorResponse
{
    public string? message;
}
