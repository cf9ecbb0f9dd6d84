namespace EightBall.Services.Rooms;

/// <summary>
/// Two friends meet in a room named after their user ids, the invitee's followed by the challenger's.
/// Such a name belongs to those two: anyone else who makes it first (listing itself as allowed) or
/// asks to join it is refused, so no third player can take the friends' match from them.
/// </summary>
public static class PrivateRoomPolicy
{
    /// <summary>The length of a user id as the backend makes them (a GUID in 32 hex digits).</summary>
    public const int UserIdLength = 32;

    /// <summary>The two user ids a room name is reserved for, or null for a name anyone may use.</summary>
    public static (string First, string Second)? PairOf(string? roomName)
    {
        if (roomName is not { Length: 2 * UserIdLength } || !roomName.All(char.IsAsciiHexDigitLower)) return null;
        return (roomName[..UserIdLength], roomName[UserIdLength..]);
    }

    /// <summary>Whether <paramref name="userId"/> may make or join the room named <paramref name="roomName"/>.</summary>
    public static bool Admits(string? roomName, string? userId) =>
        PairOf(roomName) is not { } pair || (userId is not null && (userId == pair.First || userId == pair.Second));
}
