namespace EightBall.Realtime;

/// <summary>Where the hubs live on the local services; the client and the server both read these.</summary>
public static class RealtimeProtocol
{
    public const string RoomHubPath = "/hubs/room";
    public const string ChatHubPath = "/hubs/chat";
}
