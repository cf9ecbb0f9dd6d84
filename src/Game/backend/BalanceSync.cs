using EightBall.Engine.Scenes;

namespace EightBall.Game.Backend;

/// <summary>
/// Keeps a balance read from the backend from undoing a change the backend has not finished: the
/// calls that move the balance on the backend (coins added, a fee deducted, a match settled) count
/// as changes in flight, and a balance read that was asked while one was in flight, or before one
/// ended, is out of date when it comes back. The menu shows a balance only when nothing is in flight.
/// A call whose carrier went (the online core destroyed at a logout) counts as ended.
/// </summary>
public sealed class BalanceSync
{
    private readonly List<Ticket> changes = [];
    private readonly List<Ticket> reads = [];
    private int generation;

    /// <summary>Calls that move the balance on the backend and have not come back.</summary>
    public int ChangesInFlight => Live(changes);

    /// <summary>No change and no read of the balance is on its way: the balance held is the backend's.</summary>
    public bool Settled => ChangesInFlight == 0 && Live(reads) == 0;

    /// <summary>A change carried by <paramref name="carrier"/> is sent; end the ticket when it comes back, done or refused.</summary>
    public Ticket BeginChange(Component? carrier)
    {
        var ticket = new Ticket(this, carrier, change: true);
        changes.Add(ticket);
        return ticket;
    }

    /// <summary>A read carried by <paramref name="carrier"/> is under way until its ticket ends.</summary>
    public Ticket BeginRead(Component? carrier)
    {
        var ticket = new Ticket(this, carrier, change: false);
        reads.Add(ticket);
        return ticket;
    }

    /// <summary>When a read is asked: the answer then holds only if nothing changes before it comes.</summary>
    public Stamp Now() => new(generation, ChangesInFlight == 0);

    /// <summary>Whether a read asked at <paramref name="stamp"/> gives the backend's balance as it is now.</summary>
    public bool IsCurrent(Stamp stamp) => stamp.Quiet && stamp.Generation == generation && ChangesInFlight == 0;

    private int Live(List<Ticket> tickets)
    {
        var gone = tickets.RemoveAll(t => t.Carrier is not { IsAlive: true });
        if (gone > 0 && ReferenceEquals(tickets, changes)) generation++;
        return tickets.Count;
    }

    private void End(Ticket ticket)
    {
        if (ticket.Change)
        {
            if (changes.Remove(ticket)) generation++;
        }
        else reads.Remove(ticket);
    }

    /// <summary>The changes ended so far, and whether none was in flight.</summary>
    public readonly record struct Stamp(int Generation, bool Quiet);

    public sealed class Ticket
    {
        private readonly BalanceSync owner;

        internal Ticket(BalanceSync owner, Component? carrier, bool change)
        {
            this.owner = owner;
            Carrier = carrier;
            Change = change;
        }

        internal Component? Carrier { get; }
        internal bool Change { get; }

        public void End() => owner.End(this);
    }
}
