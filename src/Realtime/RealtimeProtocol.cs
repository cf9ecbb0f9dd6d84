namespace EightBall.Realtime;

/// <summary>Where the hubs live on the local services and the names both sides call; the client and the server both read these.</summary>
public static class RealtimeProtocol
{
    public const string RoomHubPath = "/hubs/room";
    public const string ChatHubPath = "/hubs/chat";

    /// <summary>The query parameter a hub connection carries its session token in (browsers' WebSockets cannot send headers).</summary>
    public const string AccessTokenQuery = "access_token";

    // ---- client to room hub ----
    public const string SetPlayer = "SetPlayer";
    public const string SetPlayerProperties = "SetPlayerProperties";
    public const string JoinLobby = "JoinLobby";
    public const string LeaveLobby = "LeaveLobby";
    public const string JoinRandomRoom = "JoinRandomRoom";
    public const string CreateRoom = "CreateRoom";
    public const string JoinRoom = "JoinRoom";
    public const string LeaveRoom = "LeaveRoom";
    public const string SetRoomProperties = "SetRoomProperties";
    public const string RaiseEvent = "RaiseEvent";

    // ---- room hub to client (every answer to an operation comes as a message, so it keeps its place among the room's news) ----
    public const string OnJoined = "Joined";
    public const string OnLeft = "Left";
    public const string OnLobbyJoined = "LobbyJoined";
    public const string OnRoomList = "RoomList";
    public const string OnPlayerEntered = "PlayerEntered";
    public const string OnPlayerLeft = "PlayerLeft";
    public const string OnMasterSwitched = "MasterSwitched";
    public const string OnRoomProperties = "RoomProperties";
    public const string OnPlayerProperties = "PlayerProperties";
    public const string OnEvent = "Event";
    public const string OnStats = "Stats";

    // ---- chat hub ----
    public const string ChatSubscribe = "Subscribe";
    public const string ChatSendPrivateMessage = "SendPrivateMessage";
    public const string ChatSetStatus = "SetStatus";
    public const string OnChatSubscribed = "Subscribed";
    public const string OnChatPrivateMessage = "PrivateMessage";
    public const string OnChatStatusUpdate = "StatusUpdate";

    /// <summary>The longest array of 3-vectors an event may carry (a ball-state array of 16 balls is 48).</summary>
    public const int MaxVectors = 64;

    /// <summary>The longest text an event or property may carry.</summary>
    public const int MaxText = 512;

    /// <summary>The most custom properties a room or a player may hold.</summary>
    public const int MaxProperties = 16;
}
