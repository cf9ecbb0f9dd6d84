namespace EightBall.Realtime.Rooms;

/// <summary>Why the room client lost its connection; <see cref="DisconnectByClientLogic"/> is a disconnect this client asked for.</summary>
public enum DisconnectCause
{
    None,
    DisconnectByClientLogic,
    ExceptionOnConnect,
    InvalidAuthentication,
    ServerTimeout,
    DisconnectByServerLogic,
    Exception,
    ApplicationQuit,
}
