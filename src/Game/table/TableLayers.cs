namespace EightBall.Game.Table;

/// <summary>
/// Physics layers of the table. A cue ball travelling toward an aimed first contact is on
/// <see cref="CueBallTravelling"/> until the first-contact check moves it back to <see cref="Balls"/>;
/// both meet the balls, the cushions and the pockets alike.
/// </summary>
public static class TableLayers
{
    public const int Default = 0;
    public const int Balls = 8;
    public const int CueBallTravelling = 11;

    /// <summary>What the aim sweep and the first-contact check hit: balls and cushions.</summary>
    public const int AimMask = (1 << Default) | (1 << Balls);
}
