using EightBall.Desktop.Hosting;
using EightBall.Engine.Device;

namespace EightBall.Desktop.Device;

/// <summary>
/// The game's picture inside the window (the 16:9 letterbox), so screen-fitting code sees an exact
/// 16:9 screen and never letterboxes a second time. A desktop display has no sleep time-out of
/// the game's own; the value is kept for the game to read back.
/// </summary>
public sealed class DesktopScreen(Func<Letterbox> picture, float dpi = DesktopScreen.DefaultDpi) : IScreen
{
    public const float DefaultDpi = 96f;

    public int Width => picture().Width;
    public int Height => picture().Height;
    public float Dpi { get; } = dpi;
    public int SleepTimeout { get; set; } = ScreenSleep.SystemSetting;
}
