namespace EightBall.Game.Core;

/// <summary>
/// What the host found out about the game's services before the first scene: when the local services
/// could not start, the reason, so that the login screen can say it and keep to what works without them.
/// </summary>
public static class ServicesStatus
{
    /// <summary>Why the services are missing, as the player reads it; null when nothing is known to be wrong.</summary>
    public static string? Unavailable { get; set; }
}
