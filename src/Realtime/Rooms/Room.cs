/*
 * Copies a joined room's state into collections that RoomClient then keeps current from its queued
 * service messages, while name, size and open or visible flags stay as they were at joining.
 */
namespace EightBall.Realtime.Rooms;

/// <summary>The room this client is in, as the service last reported it.</summary>
public sealed class Room
{
    internal Room(RoomState state)
    {
        Name = state.Name;
        MaxPlayers = state.MaxPlayers;
        IsOpen = state.IsOpen;
        IsVisible = state.IsVisible;
        MasterClientId = state.MasterActor;
        foreach (var (k, v) in state.Properties ?? []) CustomProperties[k] = v;
        foreach (var p in state.Players ?? []) Players[p.ActorNumber] = RoomPlayer.From(p, state.LocalActor);
        LocalActor = state.LocalActor;
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    public bool IsOpen { get; }
    public bool IsVisible { get; }
    public int MasterClientId { get; internal set; }
    public int LocalActor { get; }
    public Dictionary<string, WireValue> CustomProperties { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed and sorted by actor number, which gives Others its order.
    /// </summary>
    public SortedDictionary<int, RoomPlayer> Players { get; } = [];

    /// <summary>
    /// Inactive players keep their entry but are not counted: three entries with one inactive give
    /// 2.
    /// </summary>
    public int PlayerCount => Players.Values.Count(p => !p.IsInactive);

    /// <summary>
    /// Null when the master's number has no entry; RoomClient then skips its master-switched
    /// callback.
    /// </summary>
    public RoomPlayer? MasterClient => Players.GetValueOrDefault(MasterClientId);

    public RoomPlayer? LocalPlayer => Players.GetValueOrDefault(LocalActor);

    /// <summary>The other players, active ones, in actor order.</summary>
    public IEnumerable<RoomPlayer> Others => Players.Values.Where(p => !p.IsLocal && !p.IsInactive);
}
