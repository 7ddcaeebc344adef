/*
 * Checks how NetworkReachability decides whether a service can be reached, and how it recognises
 * loopback addresses. The network is passed in as a delegate that returns Link values, so the
 * tests never look at the real interfaces of the machine they run on. A table of named machines
 * drives the general rule, with null in place of the loopback check. One test supplies that check
 * to show it can make up for a missing network, and another covers IsLoopbackUrl alone.
 */
using System.Net;
using System.Net.NetworkInformation;
using Velumbra.Engine.Services.Desktop;
using Link = Velumbra.Engine.Services.Desktop.NetworkReachability.Link;

namespace Velumbra.Engine.Tests.Services;

public class NetworkReachabilityTests
{
    private static readonly Dictionary<string, (Link[] Links, bool Reachable)> Machines = new()
    {
        ["no interfaces"] = ([], false),
        ["loopback only"] = ([Loopback()], false),
        ["ethernet down"] = ([Loopback(), new(NetworkInterfaceType.Ethernet, OperationalStatus.Down, Addresses("192.168.1.5"))], false),
        ["ethernet up"] = ([Loopback(), new(NetworkInterfaceType.Ethernet, OperationalStatus.Up, Addresses())], true),
        ["wifi up"] = ([new(NetworkInterfaceType.Wireless80211, OperationalStatus.Up, Addresses("10.0.0.2"))], true),
        ["tunnel unknown with address"] = ([Loopback(), new(NetworkInterfaceType.Tunnel, OperationalStatus.Unknown, Addresses("10.8.0.3"))], true),
        ["unknown link-local only"] = ([new(NetworkInterfaceType.Unknown, OperationalStatus.Unknown, Addresses("169.254.3.4", "fe80::1"))], false),
    };

    /// <summary>
    /// Only the names go to xUnit, because links hold delegates, while a plain string can be
    /// serialized and names the case in the results.
    /// </summary>
    public static TheoryData<string> MachineNames => [.. Machines.Keys];

    [Theory]
    [MemberData(nameof(MachineNames))]
    public void Reachable_when_an_interface_other_than_loopback_is_up(string machine)
    {
        var (links, reachable) = Machines[machine];

        Assert.Equal(reachable, new NetworkReachability(null, () => links).IsReachable);
    }

    [Fact]
    public void A_loopback_service_is_reachable_without_any_network_and_read_on_the_spot()
    {
        // The lambda captures this variable, so flipping it below changes the answer of the same
        // instance; a result cached at construction or at first read would fail the second check.
        var onLoopback = true;
        var reachability = new NetworkReachability(() => onLoopback, () => [Loopback()]);

        Assert.True(reachability.IsReachable);
        onLoopback = false;
        Assert.False(reachability.IsReachable);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5000/check.html", true)]
    [InlineData("http://localhost/", true)]
    [InlineData("https://[::1]:8443/x", true)]
    [InlineData("http://127.8.9.10/", true)]
    [InlineData("https://cuenta.velumbra.example/", false)]
    [InlineData("http://10.0.0.1/", false)]
    [InlineData("no es una dirección", false)]
    public void Tells_a_loopback_address(string url, bool loopback)
    {
        Assert.Equal(loopback, NetworkReachability.IsLoopbackUrl(url));
    }

    private static Link Loopback() => new(NetworkInterfaceType.Loopback, OperationalStatus.Unknown, Addresses("127.0.0.1", "::1"));

    private static Func<IReadOnlyList<IPAddress>> Addresses(params string[] addresses) =>
        () => [.. addresses.Select(IPAddress.Parse)];
}
