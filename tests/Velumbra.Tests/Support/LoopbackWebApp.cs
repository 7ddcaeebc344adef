using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace Velumbra.Tests.Support;

/// <summary>A quiet web app on 127.0.0.1 with a free port, for the small servers the tests stand up.</summary>
internal static class LoopbackWebApp
{
    public static WebApplication Create()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        return builder.Build();
    }

    /// <summary>Starts <paramref name="app"/> (bounded) and returns the address it bound.</summary>
    public static async Task<Uri> StartAsync(WebApplication app)
    {
        await app.StartAsync().WaitAsync(TimeSpan.FromSeconds(10));
        return new Uri(app.Urls.First());
    }
}
