namespace EightBall.Game.Table;

/// <summary>The room service's outgoing side: reliable, in order, not cached.</summary>
public interface ITableEventSender
{
    void Send(byte code, EventContent? content, EventReceivers receivers);

    /// <summary>Pushes queued outgoing messages out now (the application is about to pause).</summary>
    void Flush();
}
