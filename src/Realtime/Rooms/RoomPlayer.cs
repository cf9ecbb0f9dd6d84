namespace EightBall.Realtime.Rooms;

/// <summary>A player of the current room on this client; <see cref="UserId"/> is the id the service stamped.</summary>
public sealed class RoomPlayer(int actorNumber, string userId, string nickName, Dictionary<string, WireValue> properties, bool isLocal)
{
    public int ActorNumber { get; } = actorNumber;
    public string UserId { get; } = userId;
    public string NickName { get; internal set; } = nickName;
    public Dictionary<string, WireValue> CustomProperties { get; } = new(properties, StringComparer.Ordinal);
    public bool IsLocal { get; } = isLocal;
    public bool IsInactive { get; internal set; }

    internal static RoomPlayer From(PlayerInfo info, int localActor) =>
        new(info.ActorNumber, info.UserId, info.NickName, info.Properties ?? [], info.ActorNumber == localActor) { IsInactive = info.IsInactive };
}
