namespace EightBall.Realtime.Rooms;

/// <summary>Who gets a raised event: the other players of the room, or all of them including the sender.</summary>
public enum ReceiverGroup
{
    Others,
    All,
}
