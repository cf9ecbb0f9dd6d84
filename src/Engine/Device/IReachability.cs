namespace EightBall.Engine.Device;

/// <summary>Whether the device can reach the internet, and by which kind of network.</summary>
public interface IReachability
{
    NetworkReachability InternetReachability { get; }
}
