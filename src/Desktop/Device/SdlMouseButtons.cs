using System.Runtime.InteropServices;
using EightBall.Engine.Logging;

namespace EightBall.Desktop.Device;

/// <summary>
/// The window's mouse-button presses and releases as SDL reports them, kept until the next frame
/// reads them. The button state the window is asked once a frame misses a click whose press and
/// release both fall between two frames; these events keep it.
/// </summary>
internal sealed class SdlMouseButtons
{
    /// <summary>More than this many unread events means nobody reads them: the oldest are dropped.</summary>
    public const int MaxPending = 64;

    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddEventWatchFn(IntPtr filter, IntPtr userdata);

    private readonly Queue<(bool Pressed, int X, int Y)> pending = new();
    private readonly Lock gate = new();
    // kept alive for as long as SDL may call it
    private readonly EventFilter filter;

    private SdlMouseButtons() => filter = OnEvent;

    /// <summary>Watches the left button's events; null (and a warning) when SDL cannot be asked to.</summary>
    public static SdlMouseButtons? Watch()
    {
        var add = SdlNative.Function<AddEventWatchFn>("SDL_AddEventWatch");
        if (add is null)
        {
            Log.Warning("Host: SDL's events cannot be watched; a click shorter than a frame may be missed.");
            return null;
        }
        var watcher = new SdlMouseButtons();
        Keep.Add(watcher);
        add(Marshal.GetFunctionPointerForDelegate(watcher.filter), IntPtr.Zero);
        return watcher;
    }

    // SDL holds the watch for the whole process
    private static readonly List<SdlMouseButtons> Keep = [];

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

    private int OnEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        try
        {
            var type = (uint)Marshal.ReadInt32(sdlEvent, 0);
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
