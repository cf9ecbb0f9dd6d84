using EightBall.Desktop.Hosting;
using EightBall.Engine.Device;

namespace EightBall.Desktop.Device;

/// <summary>
/// The game's picture inside the window (the 16:9 letterbox), so screen-fitting code sees an exact
/// 16:9 screen and never letterboxes a second time. A desktop has no sleep time-out of the game's
/// own: "never sleep" holds the screen saver off, any other value gives it back to the system.
/// </summary>
public sealed class DesktopScreen(Func<Letterbox> picture, float dpi = DesktopScreen.DefaultDpi, Action<bool>? keepAwake = null) : IScreen
{
    public const float DefaultDpi = 96f;

    private readonly Action<bool> keepAwake = keepAwake ?? SdlNative.KeepDisplayAwake;
    private int sleepTimeout = ScreenSleep.SystemSetting;

    public int Width => picture().Width;
    public int Height => picture().Height;
    public float Dpi { get; } = dpi;

    public int SleepTimeout
    {
        get => sleepTimeout;
        set
        {
            sleepTimeout = value;
            keepAwake(value == ScreenSleep.NeverSleep);
        }
    }
}
