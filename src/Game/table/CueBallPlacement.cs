namespace EightBall.Game.Table;

/// <summary>Where the rules put the cue ball back after the shot.</summary>
public enum CueBallPlacement
{
    WhereItStopped,
    BreakSpot,
    CentreSpot,
}
