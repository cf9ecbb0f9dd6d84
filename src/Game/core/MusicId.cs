namespace EightBall.Game.Core;

/// <summary>The game's music pieces.</summary>
public enum MusicId
{
    InGame = 0,
}
