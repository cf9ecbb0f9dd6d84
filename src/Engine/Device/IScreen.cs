namespace EightBall.Engine.Device;

/// <summary>
/// The picture the game draws into: its size in pixels (the 16:9 area inside the window on the
/// desktop), the display's dots per inch and the screen sleep time-out.
/// </summary>
public interface IScreen
{
    int Width { get; }
    int Height { get; }
    float Dpi { get; }

    /// <summary>Seconds before the display dims; <see cref="ScreenSleep.NeverSleep"/> keeps it awake.</summary>
    int SleepTimeout { get; set; }
}
