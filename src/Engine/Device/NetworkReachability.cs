/*
 * Distinguishes no connection from carrier data and local network access.
 */
namespace EightBall.Engine.Device;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
