using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Velumbra.Engine.Services.Desktop;

/// <summary>
/// Reachable when any network interface other than loopback is up, or when <c>alwaysReachableWhen</c> says so (the
/// configured service runs on loopback, so a machine without a network still reaches it). Read on the spot each time.
/// </summary>
public sealed class NetworkReachability : IReachability
{
    private readonly Func<bool>? _alwaysReachableWhen;
    private readonly Func<IEnumerable<Link>> _interfaces;

    public NetworkReachability(Func<bool>? alwaysReachableWhen = null)
        : this(alwaysReachableWhen, SystemLinks)
    {
    }

    internal NetworkReachability(Func<bool>? alwaysReachableWhen, Func<IEnumerable<Link>> interfaces)
    {
        _alwaysReachableWhen = alwaysReachableWhen;
        _interfaces = interfaces;
    }

    public bool IsReachable => _alwaysReachableWhen?.Invoke() == true || _interfaces().Any(IsUsable);

    /// <summary>Whether <paramref name="url"/> is an absolute address whose host is this machine's loopback.</summary>
    public static bool IsLoopbackUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var address) && IPAddress.IsLoopback(address)));

    private static IEnumerable<Link> SystemLinks() =>
        NetworkInterface.GetAllNetworkInterfaces().Select(n => new Link(
            n.NetworkInterfaceType,
            n.OperationalStatus,
            () => [.. n.GetIPProperties().UnicastAddresses.Select(a => a.Address)]));

    private static bool IsUsable(Link link)
    {
        if (link.Type == NetworkInterfaceType.Loopback)
        {
            return false;
        }

        if (link.Status == OperationalStatus.Up)
        {
            return true;
        }

        // Linux reports tunnels and some virtual links as "unknown" although they carry traffic: count them when they
        // hold an address that is neither loopback nor link-local.
        return link.Status == OperationalStatus.Unknown && link.Addresses().Any(IsRoutable);
    }

    private static bool IsRoutable(IPAddress address) =>
        !IPAddress.IsLoopback(address)
        && !address.IsIPv6LinkLocal
        && !(address.AddressFamily == AddressFamily.InterNetwork && address.GetAddressBytes() is [169, 254, ..]);

    /// <summary>What the check needs of one network interface; the addresses are read only when needed.</summary>
    internal readonly record struct Link(NetworkInterfaceType Type, OperationalStatus Status, Func<IReadOnlyList<IPAddress>> Addresses);
}
