using System.Net;
using System.Net.NetworkInformation;

namespace Vexel.Runtime.Net;

/// <summary>What the reachability check needs to know of one network interface: its state, kind and addresses.</summary>
public sealed record InterfaceSnapshot(OperationalStatus Status, NetworkInterfaceType Kind, IReadOnlyList<IPAddress> Addresses);
