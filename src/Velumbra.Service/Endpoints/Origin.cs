using Microsoft.AspNetCore.Http;

namespace Velumbra.Service.Endpoints;

/// <summary>The origin that links and catalogue addresses start with: the configured public one, else the request's.</summary>
internal static class Origin
{
    public static string For(HttpRequest request, CompanionOptions options) =>
        string.IsNullOrWhiteSpace(options.PublicBaseAddress)
            ? $"{request.Scheme}://{request.Host.ToUriComponent()}"
            : options.PublicBaseAddress.TrimEnd('/');
}
