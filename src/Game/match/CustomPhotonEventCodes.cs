namespace EightBall.Game.Match;

/// <summary>The post-match screen's own raised events; none carries content.</summary>
public static class CustomPhotonEventCodes
{
    public const byte RematchRequested = 1;
    public const byte RematchAccepted = 2;
    public const byte RematchDeclined = 3;

    /// <summary>Sent once when a player leaves the winner screen for the menu; the other device takes no action.</summary>
    public const byte WinnerScreenLeft = 194;
}
