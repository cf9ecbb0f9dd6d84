using System.Globalization;
using EightBall.Engine.Logging;
using EightBall.Game.Core;

namespace EightBall.Game.Table;

/// <summary>
/// The one seam through which table play raises events and through which incoming events reach the
/// table. Until a room service plugs in a <see cref="Sender"/>, raising only logs; on one device it
/// never sends, whatever is plugged in.
/// </summary>
public static class TableEvents
{
    private static List<ITableEventReceiver> receivers = [];

    /// <summary>The room service's sender; absent while no room is joined.</summary>
    public static ITableEventSender? Sender { get; set; }

    /// <summary>Raises an event to the other players (or to everyone); returns whether it went out.</summary>
    public static bool RaiseEvent(byte code, EventContent? content, EventReceivers to = EventReceivers.Others)
    {
        var code10 = code.ToString(CultureInfo.InvariantCulture);
        if (GameManager.Instance.offlineMode && !TableEventCodes.IsRaisedInEveryMode(code))
        {
            Log.Debug("Table event " + code10 + " kept local: one-device play");
            return false;
        }
        if (Sender is null)
        {
            Log.Debug("Table event " + code10 + " not sent: no room service");
            return false;
        }
        try
        {
            Sender.Send(code, content, to);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Table event " + code10 + " could not be sent: " + e.Message);
            return false;
        }
    }

    /// <summary>Flushes the sender's queue; nothing to do without a room.</summary>
    public static void Flush()
    {
        try { Sender?.Flush(); }
        catch (Exception e) { Log.Error("Flushing table events failed: " + e.Message); }
    }

    public static void Register(ITableEventReceiver receiver)
    {
        if (!receivers.Contains(receiver)) receivers.Add(receiver);
    }

    public static void Unregister(ITableEventReceiver receiver) => receivers.Remove(receiver);

    public static bool IsRegistered(ITableEventReceiver receiver) => receivers.Contains(receiver);

    /// <summary>
    /// Entry point for the room service's incoming events, on the main thread: every registered
    /// receiver gets the event; a receiver's failure is logged and does not stop the others.
    /// </summary>
    public static void Deliver(byte code, EventContent? content)
    {
        foreach (var receiver in receivers.ToArray())
        {
            try { receiver.OnEvent(code, content); }
            catch (Exception e)
            {
                Log.Error("Table event " + code.ToString(CultureInfo.InvariantCulture) + " failed in " +
                          receiver.GetType().Name + ": " + e.Message);
            }
        }
    }

    /// <summary>Swaps the receivers and the sender with a saved pair; lets one test process hold two devices.</summary>
    internal static void ExchangeForTests(ref List<ITableEventReceiver> otherReceivers, ref ITableEventSender? otherSender)
    {
        (receivers, otherReceivers) = (otherReceivers, receivers);
        (Sender, otherSender) = (otherSender, Sender);
    }

    internal static void ResetForTests()
    {
        receivers.Clear();
        Sender = null;
    }
}
