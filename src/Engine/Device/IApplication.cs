namespace EightBall.Engine.Device;

/// <summary>The running application: its version, its temporary cache folder and a way to quit.</summary>
public interface IApplication
{
    string Version { get; }

    /// <summary>A folder of the application's own for files it may lose (created on first use).</summary>
    string TemporaryCachePath { get; }

    /// <summary>Asks the host to close the game at the end of the current frame.</summary>
    void Quit();
}
