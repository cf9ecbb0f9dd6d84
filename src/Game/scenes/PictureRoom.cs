using EightBall.Engine.Scenes;
using EightBall.Game.Online;

namespace EightBall.Game.Scenes;

/// <summary>The room a picture of the versus screen is drawn for, in place of the online core's: two players unless told otherwise.</summary>
public sealed class PictureRoom : Component, IRoomOccupancy
{
    public int PlayersInRoom { get; set; } = 2;
}
