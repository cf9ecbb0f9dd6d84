namespace EightBall.Game.Table;

/// <summary>
/// The physics phase counter of the ball-state stream: while a shot moves it runs 0..15 and the
/// shooter sends a snapshot whenever it reads 1, so one array goes out every sixteen steps.
/// </summary>
public sealed class SnapshotCadence
{
    public const int Period = 16;

    /// <summary>The counter <c>a</c>; it starts at 1 so the very first moving step sends.</summary>
    public int Phase { get; private set; } = 1;

    /// <summary>One physics step; true when this step's snapshot is due.</summary>
    public bool Step(bool ballsInMovement, bool canRun, bool isServer)
    {
        if (!ballsInMovement) return false;
        var due = Phase == 1 && canRun && isServer;
        Phase = Phase == Period - 1 ? 0 : Phase + 1;
        return due;
    }

    /// <summary>The shooter's end of shot sets the phase to 2.</summary>
    public void EndOfShot() => Phase = 2;
}
