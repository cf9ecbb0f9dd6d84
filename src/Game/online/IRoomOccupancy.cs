namespace EightBall.Game.Online;

/// <summary>How many players sit in the room the versus screen waits in: the online core's room, or the room a picture of the screen is drawn for.</summary>
public interface IRoomOccupancy
{
    int PlayersInRoom { get; }
}
