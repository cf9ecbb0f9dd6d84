namespace EightBall.Game.Core;

/// <summary>The game's sound effects; the value is the index used in the clip table and in calls.</summary>
public enum SFXId
{
    YourTurn = 0,
    MatchFound = 1,
    Win = 2,
    Lose = 3,
    Runner = 4,
    Rack = 5,
    Pocket = 6,
    Matchmaking = 7,
    Foul = 8,
    Impact = 9,
    CushionCollision = 10,
    CueCollision = 11,
    Coins = 12,
    Clock = 13,
    BallCollision = 14,
    AvatarScroll = 15,
}
