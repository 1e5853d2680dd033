using System.Net;
using System.Net.NetworkInformation;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Net;
using Vexel.Runtime.Timing;

namespace Vexel.Runtime.Tests.Net;

public sealed class NetworkReachabilityTests
{
    private static InterfaceSnapshot Nic(OperationalStatus status, NetworkInterfaceType kind, params string[] addresses) =>
        new(status, kind, addresses.Select(IPAddress.Parse).ToArray());

    // The first reading of a millisecond counter can be anything, including values whose distance from a
    // "never checked" sentinel overflows; the first read must probe whatever it is.
    [Theory]
    [InlineData(long.MinValue)]
    [InlineData(-5L)]
    [InlineData(0L)]
    [InlineData(12_345L)]
    [InlineData(long.MaxValue)]
    public void The_first_read_probes_whatever_the_clock_reads(long start)
    {
        var cache = new CachedReachability(() => start, () => NetworkReachability.ReachableViaLocalAreaNetwork);

        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, cache.Value);
        Assert.Equal(1, cache.Probes);
    }

    [Fact]
    public void An_answer_is_kept_for_the_refresh_interval_and_probed_again_after_it()
    {
        long now = 1_000;
        var answer = NetworkReachability.NotReachable;
        var cache = new CachedReachability(() => now, () => answer, refreshMilliseconds: 1000);

        Assert.Equal(NetworkReachability.NotReachable, cache.Value);
        answer = NetworkReachability.ReachableViaLocalAreaNetwork;
        now += 999;
        Assert.Equal(NetworkReachability.NotReachable, cache.Value);
        now += 1;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, cache.Value);
        Assert.Equal(2, cache.Probes);
    }

    public static TheoryData<InterfaceSnapshot[], NetworkReachability> Machines() => new()
    {
        // Only the loopback: no outside network.
        { [Nic(OperationalStatus.Up, NetworkInterfaceType.Loopback, "127.0.0.1", "::1")], NetworkReachability.NotReachable },
        // An interface that is down, and one that is up with link-local addresses only.
        {
            [Nic(OperationalStatus.Down, NetworkInterfaceType.Ethernet, "192.0.2.7"), Nic(OperationalStatus.Up, NetworkInterfaceType.Ethernet, "fe80::1", "169.254.10.20")],
            NetworkReachability.NotReachable
        },
        // A tunnel with an address does not count; an interface up with no address neither.
        { [Nic(OperationalStatus.Up, NetworkInterfaceType.Tunnel, "10.8.0.2"), Nic(OperationalStatus.Up, NetworkInterfaceType.Ethernet)], NetworkReachability.NotReachable },
        // The loopback, then a wired interface with an address of its own.
        { [Nic(OperationalStatus.Up, NetworkInterfaceType.Loopback, "127.0.0.1"), Nic(OperationalStatus.Up, NetworkInterfaceType.Ethernet, "fe80::2", "192.0.2.2")], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [Nic(OperationalStatus.Up, NetworkInterfaceType.Wireless80211, "2001:db8::5")], NetworkReachability.ReachableViaLocalAreaNetwork },
        { [Nic(OperationalStatus.Up, NetworkInterfaceType.Wwanpp, "100.64.1.1")], NetworkReachability.ReachableViaCarrierDataNetwork },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void The_machine_is_reachable_through_an_interface_that_is_up_and_has_an_address_beyond_its_link(InterfaceSnapshot[] interfaces, NetworkReachability expected)
    {
        Assert.Equal(expected, Network.Classify(interfaces));
    }

    [Theory]
    [InlineData("localhost", true)]
    [InlineData("LocalHost.", true)]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.45.0.9", true)]
    [InlineData("::1", true)]
    [InlineData("[::1]", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("169.254.3.4", true)]
    [InlineData("fe80::1", true)]
    [InlineData("[fe80::1%25eth0]", true)]
    [InlineData("192.0.2.2", false)]
    [InlineData("2001:db8::1", false)]
    [InlineData("example.test", false)]
    [InlineData("localhost.example.test", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_host_on_this_machine_or_its_link_is_recognised_by_name_or_address(string? host, bool onThisLink)
    {
        Assert.Equal(onThisLink, Network.IsOnThisLink(host));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5000/VNTP")]
    [InlineData("http://localhost:8080/VNTP/VexelAssets/Config/config_system.json")]
    [InlineData("http://[::1]:5000/VNTP?op=QueryTunnel")]
    [InlineData("http://169.254.1.1/VNTP")]
    [InlineData("http://[fe80::1]:81/")]
    public void A_server_on_this_machine_or_its_link_is_reachable_without_any_outside_interface(string url)
    {
        // No world, so no override: the real check, which on a machine with only the loopback says not reachable.
        Assert.Null(World.Current);

        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Network.ReachabilityOf(url));
        Assert.True(Network.CanReach(url));
    }

    [Theory]
    [InlineData("http://192.0.2.10:5000/VNTP")]
    [InlineData("https://example.test/VNTP")]
    [InlineData("not a url")]
    [InlineData(null)]
    public void A_server_elsewhere_is_as_reachable_as_the_machine(string? url)
    {
        Assert.Equal(Network.MachineReachability, Network.ReachabilityOf(url));
    }

    [Fact]
    public void The_real_check_looks_at_the_interfaces_from_the_first_question_on()
    {
        // Regression: the first check was skipped for an overflowing "never checked" sentinel, so a process without an
        // override counted as offline for ever, whatever its interfaces.
        Assert.Equal(Network.Classify(Network.MachineInterfaces()), Network.MachineReachability);
    }

    [Fact]
    public void A_world_override_answers_for_every_server_even_one_on_this_machine()
    {
        using var world = new World(new SteppingClock());
        Network.SetReachabilityOverride(NetworkReachability.NotReachable);

        Assert.False(Network.CanReach("http://127.0.0.1:5000/VNTP"));
        Assert.False(Network.IsReachable);

        Network.SetReachabilityOverride(null);
        Assert.True(Network.CanReach("http://127.0.0.1:5000/VNTP"));
    }
}
