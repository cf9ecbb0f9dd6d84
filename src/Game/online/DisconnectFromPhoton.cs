using EightBall.Engine.Scenes;
using EightBall.Game.Core;

namespace EightBall.Game.Online;

/// <summary>A button's action: disconnects the multiplayer client on request, so no reconnect follows.</summary>
public sealed class DisconnectFromPhoton : Component
{
    public void Disconnect() => (GameManager.Instance.playfabManager as PlayFabManager)?.DisconnecteFromPhoton();
}
