/*
 * Checks that the addresses the service hands out, in recovery mails and in the catalogue, come
 * from its configuration or listening address and not from the Host header of a request. Each case
 * registers an account, then asks for a recovery mail and the catalogue under the given host.
 * Unknown hosts must get 400; accepted ones must see the expected origin in both places. A last
 * test covers a listening address that cannot serve as an origin.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests;

public partial class HostHeaderTests
{
    private const string PublicOrigin = "https://podcast.example.org";

    // Host header sent (null: the listening address), public origin configured, whether it is answered.
    public static TheoryData<string?, string?, bool> Cases => new()
    {
        { null, null, true },
        { "localhost", null, true },
        { "atacante.example.net", null, false },
        { "atacante.example.net:8443", null, false },
        { null, PublicOrigin, true },
        { "podcast.example.org", PublicOrigin, true },
        { "atacante.example.net", PublicOrigin, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Links_and_audio_addresses_never_come_from_the_host_header(string? host, string? publicOrigin, bool answered)
    {
        await using var service = await TestService.StartAsync(o => o.PublicBaseAddress = publicOrigin);
        await service.RegisterAsync("ana@example.com", "clave-vieja-1");
        // Without a configured origin, links must carry the scheme, host and port that the service
        // listens on.
        var expectedOrigin = publicOrigin ?? service.Companion.Address.GetLeftPart(UriPartial.Authority);
        // Adds the listening port where a client would send one: "localhost" becomes "localhost:"
        // plus the port. A null host, the public name and a host that already has a port stay as
        // they are.
        var withPort = host is null or "podcast.example.org" || host.Contains(':') ? host : $"{host}:{service.Companion.Address.Port}";

        using var recovery = await SendAsync(service, HttpMethod.Post, Paths.Recover, withPort,
            TestService.Json(new { email = "ana@example.com", user = "" }));
        using var catalogue = await SendAsync(service, HttpMethod.Get, Paths.Catalogue, withPort, null);

        if (!answered)
        {
            Assert.Equal((HttpStatusCode.BadRequest, HttpStatusCode.BadRequest), (recovery.StatusCode, catalogue.StatusCode));
            // No mail shows that the request was refused before the recovery did any work.
            Assert.Empty(service.OutboxFiles());
            return;
        }
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (recovery.StatusCode, catalogue.StatusCode));
        // The pattern takes in all non-blank characters before the path, so a foreign origin would
        // be part of the match and fail the comparison.
        var link = LinkPattern().Match(Eml.Read(Assert.Single(service.OutboxFiles())).Body).Value;
        Assert.StartsWith(expectedOrigin + "/restablecer?token=", link);
        var audio = AudioPattern().Matches(await catalogue.Content.ReadAsStringAsync()).Select(m => m.Groups[1].Value).ToList();
        // Assert.All passes on an empty list, so the list must be shown to have entries first.
        Assert.NotEmpty(audio);
        Assert.All(audio, address => Assert.StartsWith(expectedOrigin + "/contenido/audios/", address));
    }

    [Fact]
    public async Task A_wildcard_listen_address_needs_a_public_origin()
    {
        var error = await Assert.ThrowsAsync<ArgumentException>(() => TestService.StartAsync(o => o.Urls = "http://0.0.0.0:0"));

        Assert.Contains("PublicBaseAddress", error.Message);
    }

    private static Task<HttpResponseMessage> SendAsync(TestService service, HttpMethod method, string path, string? host, string? json)
    {
        var request = new HttpRequestMessage(method, path);
        // Changes only the header; the connection still goes to the client's base address. With
        // null, HttpClient derives the header from that address.
        if (host is not null)
            request.Headers.Host = host;
        if (json is not null)
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        return service.Http.SendAsync(request);
    }

    [GeneratedRegex(@"\S+/restablecer\?token=[A-Za-z0-9_-]+")]
    private static partial Regex LinkPattern();

    /// <summary>
    /// Group 1 is the address without its quotes.
    /// </summary>
    [GeneratedRegex("\"audioURL\":\"([^\"]+)\"")]
    private static partial Regex AudioPattern();
}
