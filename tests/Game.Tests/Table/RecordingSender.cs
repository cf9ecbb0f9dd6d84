using EightBall.Game.Table;

namespace EightBall.Game.Tests.Table;

/// <summary>Stands in for the room service: keeps what the table raised.</summary>
public sealed class RecordingSender : ITableEventSender
{
    public List<(byte Code, EventContent? Content, EventReceivers To)> Sent { get; } = [];
    public int Flushes { get; private set; }

    public void Send(byte code, EventContent? content, EventReceivers receivers) => Sent.Add((code, content, receivers));

    public void Flush() => Flushes++;

    public IEnumerable<byte> Codes => Sent.Select(s => s.Code);
}
