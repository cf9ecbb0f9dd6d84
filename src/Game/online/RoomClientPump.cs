using EightBall.Engine;
using EightBall.Realtime.Rooms;

namespace EightBall.Game.Online;

/// <summary>Hands the room client's news to the game at the start of every frame, on the main thread.</summary>
public sealed class RoomClientPump(RoomClient client) : IRuntimeSystem
{
    public RoomClient Client { get; } = client;

    public void FrameStart() => Client.DispatchIncoming();
}
