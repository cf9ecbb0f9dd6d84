namespace EightBall.Game.Table;

/// <summary>What a decided shot means for the match.</summary>
public enum ShotResult
{
    /// <summary>The match goes on; the turn passes when the shot was a foul.</summary>
    Continue,
    Won,
    Lost,
}
