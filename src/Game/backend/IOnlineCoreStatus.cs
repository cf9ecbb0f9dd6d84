namespace EightBall.Game.Backend;

/// <summary>What the menu gate asks of the online core: whether its multiplayer client has reached the master server and the lobby.</summary>
public interface IOnlineCoreStatus
{
    bool isInMaster { get; }
    bool isInLobby { get; }
}
