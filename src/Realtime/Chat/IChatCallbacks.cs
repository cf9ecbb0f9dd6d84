using EightBall.Realtime.Rooms;

namespace EightBall.Realtime.Chat;

/// <summary>What the chat client tells the game; each call comes during <see cref="ChatClient.Service"/> on the game's main thread.</summary>
public interface IChatCallbacks
{
    void OnChatConnected();
    void OnChatDisconnected(DisconnectCause cause);
    void OnSubscribed(string[] channels);
    void OnPrivateMessage(string sender, string message);
    void OnStatusUpdate(string user, int status);
}
