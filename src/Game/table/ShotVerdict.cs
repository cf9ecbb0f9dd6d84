namespace EightBall.Game.Table;

/// <summary>The rules' decision on a shot, for the table controller to act on.</summary>
public sealed record ShotVerdict(
    ShotResult Result,
    CueBallPlacement Placement,
    bool BreakDone,
    GroupAssignment? Groups,
    string? LogLine)
{
    public bool EndsMatch => Result != ShotResult.Continue;
}
