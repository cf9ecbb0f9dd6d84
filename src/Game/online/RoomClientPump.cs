using EightBall.Engine;
using EightBall.Realtime.Rooms;

namespace EightBall.Game.Online;

/// <summary>
/// Hands the room client's news to the game at the start of every frame, on the main thread. One
/// pump serves the process: an online core built after a logout hands it its own new client.
/// </summary>
public sealed class RoomClientPump(RoomClient client) : IRuntimeSystem
{
    public RoomClient Client { get; set; } = client;

    public void FrameStart() => Client.DispatchIncoming();
}
