using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Vexel.Runtime.Loop;

namespace Vexel.Runtime.Net;

/// <summary>
/// Network reachability. The machine's answer comes from its network interfaces (one that is up, is not the loopback
/// or a tunnel, and has an address beyond its own link), looked at on the first question and then at most once a
/// second. A server's answer also depends on where it is: one on this machine (loopback, "localhost") or on the
/// local link (link-local addresses) is reachable without any outside interface, so a desktop without a network can
/// still talk to a server beside it. A world can override every answer (<see cref="SetReachabilityOverride"/>),
/// which is how tests play a device without network (or with one).
/// </summary>
public static class Network
{
    private static readonly CachedReachability Machine = new(() => Environment.TickCount64, CheckInterfaces);

    /// <summary>The current world's override if it has one, else the machine's state.</summary>
    public static NetworkReachability InternetReachability => Override ?? MachineReachability;

    /// <summary>Whether <see cref="InternetReachability"/> is anything but not reachable.</summary>
    public static bool IsReachable => InternetReachability != NetworkReachability.NotReachable;

    /// <summary>
    /// How a server at <paramref name="url"/> can be reached: the current world's override if it has one; a local
    /// network for a host on this machine or its link; else the machine's state. A URL that names no host gets the
    /// machine's state (the request itself will say what is wrong with it).
    /// </summary>
    public static NetworkReachability ReachabilityOf(string? url)
    {
        if (Override is { } overridden)
        {
            return overridden;
        }

        return TryGetHost(url, out var host) && IsOnThisLink(host)
            ? NetworkReachability.ReachableViaLocalAreaNetwork
            : MachineReachability;
    }

    /// <summary>Whether <see cref="ReachabilityOf"/> the URL is anything but not reachable.</summary>
    public static bool CanReach(string? url) => ReachabilityOf(url) != NetworkReachability.NotReachable;

    /// <summary>Overrides the answers for the current world; null goes back to the real check.</summary>
    public static void SetReachabilityOverride(NetworkReachability? reachability)
    {
        var world = World.Current ?? throw new InvalidOperationException("No world runs on this thread.");
        if (reachability is { } value)
        {
            world.Services.Set(new StrongBox<NetworkReachability>(value));
        }
        else
        {
            world.Services.Remove<StrongBox<NetworkReachability>>();
        }
    }

    /// <summary>The machine's state from its network interfaces, ignoring overrides.</summary>
    public static NetworkReachability MachineReachability => Machine.Value;

    /// <summary>
    /// Whether a host name or address is on this machine or its link: "localhost", a loopback address (127.0.0.0/8,
    /// ::1, also mapped into IPv6) or a link-local one (169.254.0.0/16, fe80::/10). Such a host needs no outside interface.
    /// </summary>
    public static bool IsOnThisLink(string? host)
    {
        if (string.IsNullOrEmpty(host))
        {
            return false;
        }

        var name = host.Trim().TrimEnd('.');
        if (name.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        if (name.StartsWith('[') && name.EndsWith(']'))
        {
            name = name[1..^1];
        }

        if (!IPAddress.TryParse(name, out var address))
        {
            return false;
        }

        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        return IPAddress.IsLoopback(address) || IsLinkLocal(address);
    }

    /// <summary>
    /// The machine's state from a list of its interfaces: reachable through the first interface that is up, is neither
    /// the loopback nor a tunnel and has an address beyond loopback and link-local; carrier data for a mobile kind.
    /// </summary>
    public static NetworkReachability Classify(IEnumerable<InterfaceSnapshot> interfaces)
    {
        ArgumentNullException.ThrowIfNull(interfaces);
        foreach (var nic in interfaces)
        {
            if (nic.Status != OperationalStatus.Up
                || nic.Kind is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
            {
                continue;
            }

            foreach (var address in nic.Addresses)
            {
                if (!IPAddress.IsLoopback(address) && !IsLinkLocal(address))
                {
                    return nic.Kind is NetworkInterfaceType.Wman or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                        ? NetworkReachability.ReachableViaCarrierDataNetwork
                        : NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
        }

        return NetworkReachability.NotReachable;
    }

    /// <summary>The machine's interfaces as the check sees them.</summary>
    public static IReadOnlyList<InterfaceSnapshot> MachineInterfaces() =>
        NetworkInterface.GetAllNetworkInterfaces()
            .Select(nic => new InterfaceSnapshot(
                nic.OperationalStatus,
                nic.NetworkInterfaceType,
                nic.GetIPProperties().UnicastAddresses.Select(a => a.Address).ToArray()))
            .ToArray();

    private static NetworkReachability? Override => World.Current?.Services.Get<StrongBox<NetworkReachability>>()?.Value;

    private static bool IsLinkLocal(IPAddress address) =>
        address.AddressFamily == AddressFamily.InterNetworkV6
            ? address.IsIPv6LinkLocal
            : address.AddressFamily == AddressFamily.InterNetwork && address.GetAddressBytes() is [169, 254, _, _];

    private static bool TryGetHost(string? url, out string host)
    {
        host = string.Empty;
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.IsFile)
        {
            return false;
        }

        host = uri.Host;
        return host.Length > 0;
    }

    private static NetworkReachability CheckInterfaces()
    {
        try
        {
            return Classify(MachineInterfaces());
        }
        catch (NetworkInformationException)
        {
            // The platform would not tell: assume the network is there and let requests find out.
            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        catch (PlatformNotSupportedException)
        {
            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }
}
