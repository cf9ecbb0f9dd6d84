using System.Runtime.InteropServices;
using EightBall.Engine.Logging;

namespace EightBall.Desktop.Device;

/// <summary>
/// The few calls of the SDL library (shipped with MonoGame, already loaded by the window) that
/// MonoGame does not expose: the clipboard, the display's DPI, the GL renderer's name and one pixel
/// read back. Missing calls answer null.
/// </summary>
internal static class SdlNative
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetClipboardTextFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetClipboardTextFn(IntPtr utf8);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FreeFn(IntPtr memory);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetDisplayDpiFn(int display, out float diagonal, out float horizontal, out float vertical);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void VoidFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetProcAddressFn(string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GlGetStringFn(int name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetAttributeFn(int attribute, int value);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr CreateWindowFn(string title, int x, int y, int w, int h, uint flags);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr CreateContextFn(IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void DestroyFn(IntPtr handle);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GlReadPixelsFn(int x, int y, int width, int height, int format, int type, out uint pixel);

    private const int GlRendererName = 0x1F01;
    private const int GlRgba = 0x1908;
    private const int GlUnsignedByte = 0x1401;
    private static GlReadPixelsFn? readPixels;
    private static bool readPixelsLooked;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GlUintFn(uint value);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GlBoolFn(byte value);

    private const uint GlDepthBufferBit = 0x100;
    private static GlUintFn? clear;
    private static GlBoolFn? depthMask;
    private static bool clearLooked;
    private const int GlDepthSize = 6;
    private const int GlStencilSize = 7;
    private const int GlMultisampleBuffers = 13;
    private const int GlMultisampleSamples = 14;
    private const uint WindowOpenGl = 0x2;
    private const uint WindowHidden = 0x8;

    /// <summary>
    /// Tries a GL context with that many anti-aliasing samples on a hidden window of its own (the
    /// window's own context cannot be tried twice) and answers the renderer's name, or null when no
    /// context can be made so. Needs SDL's video started, as the game window does.
    /// </summary>
    public static string? ProbeGl(int samples)
    {
        var set = Function<SetAttributeFn>("SDL_GL_SetAttribute");
        var createWindow = Function<CreateWindowFn>("SDL_CreateWindow");
        var createContext = Function<CreateContextFn>("SDL_GL_CreateContext");
        var deleteContext = Function<DestroyFn>("SDL_GL_DeleteContext");
        var destroyWindow = Function<DestroyFn>("SDL_DestroyWindow");
        if (set is null || createWindow is null || createContext is null || deleteContext is null || destroyWindow is null) return null;
        set(GlDepthSize, 24);
        set(GlStencilSize, 8);
        set(GlMultisampleBuffers, samples > 0 ? 1 : 0);
        set(GlMultisampleSamples, samples);
        var window = createWindow("", 0, 0, 16, 16, WindowOpenGl | WindowHidden);
        if (window == IntPtr.Zero) return null;
        try
        {
            var context = createContext(window);
            if (context == IntPtr.Zero) return null;
            try { return GlRenderer() ?? ""; }
            finally { deleteContext(context); }
        }
        finally { destroyWindow(window); }
    }

    private static readonly Lazy<IntPtr> Library = new(Open);

    /// <summary>The GL renderer of the current context (such as "llvmpipe (LLVM 19.1.7, 256 bits)"), or null.</summary>
    public static string? GlRenderer()
    {
        var lookup = Function<GetProcAddressFn>("SDL_GL_GetProcAddress");
        var address = lookup?.Invoke("glGetString") ?? IntPtr.Zero;
        if (address == IntPtr.Zero) return null;
        var text = Marshal.GetDelegateForFunctionPointer<GlGetStringFn>(address)(GlRendererName);
        return text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);
    }

    /// <summary>
    /// One pixel of the current GL context's framebuffer, counted from its bottom left, packed as
    /// R | G &lt;&lt; 8 | B &lt;&lt; 16 | A &lt;&lt; 24; null when GL cannot be reached. Allocates nothing.
    /// </summary>
    public static uint? GlReadPixel(int x, int yFromBottom)
    {
        if (!readPixelsLooked)
        {
            readPixelsLooked = true;
            var address = Function<GetProcAddressFn>("SDL_GL_GetProcAddress")?.Invoke("glReadPixels") ?? IntPtr.Zero;
            if (address != IntPtr.Zero) readPixels = Marshal.GetDelegateForFunctionPointer<GlReadPixelsFn>(address);
        }
        if (readPixels is null) return null;
        readPixels(x, yFromBottom, 1, 1, GlRgba, GlUnsignedByte, out var pixel);
        return pixel;
    }

    /// <summary>
    /// Clears the depth buffer of the current GL context within the scissor state in force, with the
    /// depth the last clear set, and leaves depth writes off as they were; false when GL cannot be reached.
    /// For a caller that knows the device has just drawn with scissoring on and depth writes off.
    /// </summary>
    public static bool GlClearDepthInScissor()
    {
        if (!clearLooked)
        {
            clearLooked = true;
            var lookup = Function<GetProcAddressFn>("SDL_GL_GetProcAddress");
            var clearAddress = lookup?.Invoke("glClear") ?? IntPtr.Zero;
            var maskAddress = lookup?.Invoke("glDepthMask") ?? IntPtr.Zero;
            if (clearAddress != IntPtr.Zero && maskAddress != IntPtr.Zero)
            {
                clear = Marshal.GetDelegateForFunctionPointer<GlUintFn>(clearAddress);
                depthMask = Marshal.GetDelegateForFunctionPointer<GlBoolFn>(maskAddress);
            }
        }
        if (clear is null || depthMask is null) return false;
        depthMask(1);
        clear(GlDepthBufferBit);
        depthMask(0);
        return true;
    }

    /// <summary>Keeps the display awake (the game's "never sleep") or hands it back to the system.</summary>
    public static void KeepDisplayAwake(bool awake) =>
        Function<VoidFn>(awake ? "SDL_DisableScreenSaver" : "SDL_EnableScreenSaver")?.Invoke();

    public static string? GetClipboardText()
    {
        var get = Function<GetClipboardTextFn>("SDL_GetClipboardText");
        var free = Function<FreeFn>("SDL_free");
        if (get is null || free is null) return null;
        var pointer = get();
        if (pointer == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(pointer); }
        finally { free(pointer); }
    }

    public static bool SetClipboardText(string text)
    {
        var set = Function<SetClipboardTextFn>("SDL_SetClipboardText");
        if (set is null) return false;
        var utf8 = Marshal.StringToCoTaskMemUTF8(text);
        try { return set(utf8) == 0; }
        finally { Marshal.FreeCoTaskMem(utf8); }
    }

    public static float? DisplayDpi()
    {
        var dpi = Function<GetDisplayDpiFn>("SDL_GetDisplayDPI");
        if (dpi is null || dpi(0, out var diagonal, out _, out _) != 0) return null;
        return float.IsFinite(diagonal) && diagonal > 0f ? diagonal : null;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetNameFn();

    /// <summary>The video driver SDL runs the window on ("x11", "wayland", or "offscreen" when no display answered).</summary>
    public static string? CurrentVideoDriver()
    {
        var get = Function<GetNameFn>("SDL_GetCurrentVideoDriver");
        var name = get?.Invoke() ?? IntPtr.Zero;
        return name == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(name);
    }

    internal static T? Function<T>(string name) where T : Delegate =>
        Library.Value != IntPtr.Zero && NativeLibrary.TryGetExport(Library.Value, name, out var address)
            ? Marshal.GetDelegateForFunctionPointer<T>(address)
            : null;

    private static IntPtr Open()
    {
        string[] candidates =
        [
            Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", "libSDL2-2.0.so.0"),
            Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libSDL2-2.0.so.0"),
            Path.Combine(AppContext.BaseDirectory, "libSDL2-2.0.so.0"),
            "libSDL2-2.0.so.0",
        ];
        foreach (var path in candidates)
            if (NativeLibrary.TryLoad(path, out var handle)) return handle;
        Log.Warning("Host: the SDL library was not found; no clipboard, and the DPI is taken as 96.");
        return IntPtr.Zero;
    }
}
