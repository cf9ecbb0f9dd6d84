namespace EightBall.Realtime.Rooms;

/// <summary>
/// How a room is made: its size, whether the lobby lists it and takes joins, its custom properties and
/// which of them the lobby sees, and the only user ids that may be in it (null: anyone).
/// </summary>
public sealed record RoomOptions(
    int MaxPlayers,
    bool IsVisible = true,
    bool IsOpen = true,
    Dictionary<string, WireValue>? CustomProperties = null,
    string[]? LobbyProperties = null,
    string[]? ExpectedUsers = null);

/// <summary>A player of a room as the others see it; the user id is the one the service stamped.</summary>
public sealed record PlayerInfo(int ActorNumber, string UserId, string NickName, Dictionary<string, WireValue> Properties, bool IsInactive = false);

/// <summary>A room as its members see it on joining.</summary>
public sealed record RoomState(
    string Name,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    Dictionary<string, WireValue> Properties,
    int MasterActor,
    PlayerInfo[] Players,
    int LocalActor);

/// <summary>A room as the lobby lists it; <see cref="Removed"/> marks one that is gone or no longer listed.</summary>
public sealed record RoomListEntry(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsVisible, bool Removed, Dictionary<string, WireValue> Properties);

/// <summary>The answer to a join or create: the room joined (and whether this call made it), or an error code and message.</summary>
public sealed record JoinResult(bool Ok, int ErrorCode, string? Message, RoomState? Room, bool Created)
{
    public const int GameFull = 32765;
    public const int GameClosed = 32764;
    public const int GameDoesNotExist = 32758;
    public const int NoRandomMatchFound = 32760;
    public const int GameIdAlreadyExists = 32766;
    public const int InvalidOperation = -2;

    public static JoinResult Fail(int code, string message) => new(false, code, message, null, false);
}

/// <summary>A raised event as a receiver gets it: the code, the content and the sender the service stamped.</summary>
public sealed record RoomEventMessage(byte Code, WireValue? Content, int SenderActor, string SenderUserId);

/// <summary>The service's counts, pushed to every connection when they change.</summary>
public sealed record ServiceStats(int PlayersOnline, int Rooms);
