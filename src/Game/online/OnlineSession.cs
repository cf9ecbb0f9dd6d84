namespace EightBall.Game.Online;

/// <summary>The backend session the online core connects with: the player's id, display name and session token.</summary>
public sealed record OnlineSession(string UserId, string? DisplayName, string Token);
