using Microsoft.AspNetCore.HostFiltering;

namespace Velumbra.Service.Hosting;

/// <summary>
/// The Host header values the service answers: the public origin's host and the hosts it listens on. Anything else
/// is refused before routing, so no answer is ever built for a host the caller made up.
/// </summary>
internal static class AllowedHosts
{
    private static readonly string[] LoopbackNames = ["localhost", "127.0.0.1", "[::1]"];

    public static IReadOnlyList<string> For(CompanionOptions options)
    {
        var hosts = new List<string>();
        if (!string.IsNullOrWhiteSpace(options.PublicBaseAddress))
            hosts.Add(new Uri(options.PublicBaseAddress).Host);
        foreach (var host in ListenHosts(options))
        {
            if (IsWildcard(host))
            {
                hosts.AddRange(LoopbackNames);
                continue;
            }
            hosts.Add(host);
            if (host is "localhost" or "127.0.0.1" or "[::1]")
                hosts.AddRange(LoopbackNames);
        }
        return hosts.Distinct(StringComparer.OrdinalIgnoreCase).ToList();
    }

    /// <summary>True when some listen address is a wildcard, so no link could be built from it.</summary>
    public static bool ListensOnWildcard(CompanionOptions options) => ListenHosts(options).Any(IsWildcard);

    public static void Configure(HostFilteringOptions filtering, CompanionOptions options)
    {
        filtering.AllowedHosts = For(options).ToList();
        filtering.AllowEmptyHosts = false;
        filtering.IncludeFailureMessage = false;
    }

    private static IEnumerable<string> ListenHosts(CompanionOptions options) => ListenAddress.ParseAll(options.Urls).Select(a => a.Host);

    private static bool IsWildcard(string host) => host is "*" or "+" or "0.0.0.0" or "[::]";
}
