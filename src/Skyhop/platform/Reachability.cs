// Whether the device can reach the network, in the three states the services distinguish.
namespace Skyhop.Platform;

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

public interface IReachability
{
    NetworkReachability Status { get; }
}

/// <summary>The desktop counts as on a local network unless told otherwise (simulation file, debug panel, tests).</summary>
public sealed class DesktopReachability : IReachability
{
    public NetworkReachability? Override { get; set; }
    public NetworkReachability Status => Override ?? NetworkReachability.ReachableViaLocalAreaNetwork;
}
