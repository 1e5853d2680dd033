using System.Net.NetworkInformation;
using System.Runtime.CompilerServices;
using Vexel.Runtime.Loop;

namespace Vexel.Runtime.Net;

/// <summary>
/// Internet reachability: a look at the machine's network interfaces (one that is up, is not the loopback or
/// a tunnel, and has an address), refreshed at most once a second. A world can override the answer
/// (<see cref="SetReachabilityOverride"/>), which is how tests play a device without network.
/// </summary>
public static class Network
{
    private static readonly object Gate = new();
    private static long _checkedAt = long.MinValue;
    private static NetworkReachability _last;

    /// <summary>The current world's override if it has one, else the machine's state.</summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            if (World.Current?.Services.Get<StrongBox<NetworkReachability>>() is { } box)
            {
                return box.Value;
            }

            return MachineReachability;
        }
    }

    /// <summary>Whether <see cref="InternetReachability"/> is anything but not reachable.</summary>
    public static bool IsReachable => InternetReachability != NetworkReachability.NotReachable;

    /// <summary>Overrides the answer for the current world; null goes back to the real check.</summary>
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
    public static NetworkReachability MachineReachability
    {
        get
        {
            lock (Gate)
            {
                var now = Environment.TickCount64;
                if (now - _checkedAt >= 1000)
                {
                    _last = CheckInterfaces();
                    _checkedAt = now;
                }

                return _last;
            }
        }
    }

    private static NetworkReachability CheckInterfaces()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up
                    || nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
                {
                    continue;
                }

                var properties = nic.GetIPProperties();
                foreach (var address in properties.UnicastAddresses)
                {
                    var ip = address.Address;
                    if (!System.Net.IPAddress.IsLoopback(ip) && !ip.IsIPv6LinkLocal)
                    {
                        return nic.NetworkInterfaceType is NetworkInterfaceType.Wman or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                            ? NetworkReachability.ReachableViaCarrierDataNetwork
                            : NetworkReachability.ReachableViaLocalAreaNetwork;
                    }
                }
            }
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

        return NetworkReachability.NotReachable;
    }
}
