namespace EightBall.Engine;

/// <summary>A component told when the application goes to the background and when it comes back.</summary>
public interface IApplicationPauseHandler
{
    void OnApplicationPause(bool paused);
}
