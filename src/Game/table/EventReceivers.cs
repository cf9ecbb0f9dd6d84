namespace EightBall.Game.Table;

/// <summary>Who gets a raised event: the other players in the room, or everyone including the sender.</summary>
public enum EventReceivers
{
    Others,
    All,
}
