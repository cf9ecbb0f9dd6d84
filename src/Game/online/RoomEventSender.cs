using EightBall.Game.Table;
using EightBall.Realtime.Rooms;

namespace EightBall.Game.Online;

/// <summary>The table's events go out through the room client: reliable, in order, to the others or to all.</summary>
public sealed class RoomEventSender(RoomClient client) : ITableEventSender
{
    /// <summary>Events handed to the client since the room was joined.</summary>
    public int Sent { get; private set; }

    public void Send(byte code, EventContent? content, EventReceivers receivers)
    {
        var group = receivers == EventReceivers.All ? ReceiverGroup.All : ReceiverGroup.Others;
        if (client.RaiseEvent(code, EventWire.ToWire(content), group)) Sent++;
        else throw new InvalidOperationException("not in a room");
    }

    public void Flush() => client.SendOutgoingCommands();
}
