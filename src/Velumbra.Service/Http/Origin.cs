using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Velumbra.Service.Http;

/// <summary>
/// The origin that mailed links and catalogue addresses start with: the configured public one, else the address the
/// service listens on. Never the request's Host header, which the caller chooses.
/// </summary>
internal sealed class Origin(CompanionOptions options, IServer server)
{
    private string? _listening;

    public string Value => string.IsNullOrWhiteSpace(options.PublicBaseAddress)
        ? _listening ??= Listening()
        : options.PublicBaseAddress.TrimEnd('/');

    /// <summary>The origin the served catalogue's media addresses start with: MediaBaseAddress, else <see cref="Value"/>.</summary>
    public string Media => string.IsNullOrWhiteSpace(options.MediaBaseAddress) ? Value : options.MediaBaseAddress.TrimEnd('/');

    // A mail leaves the machine, so an address others can reach beats loopback when the service has both.
    private string Listening()
    {
        var bound = server.Features.Get<IServerAddressesFeature>()?.Addresses.Select(a => new Uri(a)).ToList() ?? [];
        var chosen = bound.FirstOrDefault(a => !a.IsLoopback) ?? bound.FirstOrDefault()
            ?? throw new InvalidOperationException("The service has no bound address yet.");
        return chosen.GetLeftPart(UriPartial.Authority);
    }
}
