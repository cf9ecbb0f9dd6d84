using System.Runtime.InteropServices;
using EightBall.Engine.Logging;

namespace EightBall.Desktop.Device;

/// <summary>
/// Two things SDL reports as events that the window's state asked once a frame misses: the mouse
/// button's presses and releases, kept until the next frame reads them (a click whose press and
/// release both fall between two frames), and the window system asking for the picture again (the
/// window shown, uncovered, or its surface grown to its size).
/// </summary>
internal sealed class SdlEvents
{
    /// <summary>More than this many unread events means nobody reads them: the oldest are dropped.</summary>
    public const int MaxPending = 64;

    private const uint WindowEvent = 0x200;
    private const byte WindowShown = 1, WindowExposed = 3, WindowResized = 5, WindowSizeChanged = 6;
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddEventWatchFn(IntPtr filter, IntPtr userdata);

    private readonly Queue<(bool Pressed, int X, int Y)> pending = new();
    private readonly Lock gate = new();
    private int redrawAsked;
    // kept alive for as long as SDL may call it
    private readonly EventFilter filter;

    private SdlEvents() => filter = OnEvent;

    /// <summary>Watches the left button's events; null (and a warning) when SDL cannot be asked to.</summary>
    public static SdlEvents? Watch()
    {
        var add = SdlNative.Function<AddEventWatchFn>("SDL_AddEventWatch");
        if (add is null)
        {
            Log.Warning("Host: SDL's events cannot be watched; a click shorter than a frame may be missed.");
            return null;
        }
        var watcher = new SdlEvents();
        Keep.Add(watcher);
        add(Marshal.GetFunctionPointerForDelegate(watcher.filter), IntPtr.Zero);
        return watcher;
    }

    // SDL holds the watch for the whole process
    private static readonly List<SdlEvents> Keep = [];

    /// <summary>The presses and releases since the last call, oldest first, in window pixels.</summary>
    public int Drain(List<(bool Pressed, int X, int Y)> into)
    {
        lock (gate)
        {
            var count = pending.Count;
            while (pending.Count > 0) into.Add(pending.Dequeue());
            return count;
        }
    }

    /// <summary>Whether the window system asked for the picture again since the last call.</summary>
    public bool TakeRedrawAsk() => Interlocked.Exchange(ref redrawAsked, 0) == 1;

    private int OnEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        try
        {
            var type = (uint)Marshal.ReadInt32(sdlEvent, 0);
            if (type == WindowEvent && Marshal.ReadByte(sdlEvent, 12) is WindowShown or WindowExposed or WindowResized or WindowSizeChanged)
            {
                Interlocked.Exchange(ref redrawAsked, 1);
                return 1;
            }
            if (type is not (MouseButtonDown or MouseButtonUp) || Marshal.ReadByte(sdlEvent, 16) != LeftButton) return 1;
            lock (gate)
            {
                if (pending.Count >= MaxPending) pending.Dequeue();
                pending.Enqueue((type == MouseButtonDown, Marshal.ReadInt32(sdlEvent, 20), Marshal.ReadInt32(sdlEvent, 24)));
            }
        }
        catch (Exception e)
        {
            // nothing may be thrown back into SDL
            Log.Error("Host: a mouse event could not be read: " + e.Message);
        }
        return 1;
    }
}
