namespace EightBall.Game.Table;

/// <summary>Gets every raised event while registered and ignores the codes that are not its own.</summary>
public interface ITableEventReceiver
{
    void OnEvent(byte code, EventContent? content);
}
