namespace EightBall.Realtime.Rooms;

/// <summary>
/// The room client's callbacks, all run on the game's main thread from <see cref="RoomClient.DispatchIncoming"/>.
/// A target implements those it needs.
/// </summary>
public interface IRoomCallbacks
{
    void OnConnectedToMaster() { }
    void OnDisconnected(DisconnectCause cause) { }
    void OnJoinedLobby() { }
    void OnRoomListUpdate(IReadOnlyList<RoomListEntry> rooms) { }
    void OnCreatedRoom() { }
    void OnCreateRoomFailed(int code, string message) { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(int code, string message) { }
    void OnJoinRandomFailed(int code, string message) { }
    void OnLeftRoom() { }
    void OnPlayerEnteredRoom(RoomPlayer player) { }
    void OnPlayerLeftRoom(RoomPlayer player) { }
    void OnMasterClientSwitched(RoomPlayer newMaster) { }
    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, WireValue> changed) { }
    void OnPlayerPropertiesUpdate(RoomPlayer player, IReadOnlyDictionary<string, WireValue> changed) { }
    void OnEvent(RoomEventMessage message) { }
}
