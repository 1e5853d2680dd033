namespace Vexel.Runtime.Net;

/// <summary>Whether the device can reach the network, and how.</summary>
public enum NetworkReachability
{
    NotReachable,

    /// <summary>Through a mobile data network.</summary>
    ReachableViaCarrierDataNetwork,

    /// <summary>Through a wired or wireless local network.</summary>
    ReachableViaLocalAreaNetwork,
}
