using Velumbra.Engine.Services;
using Velumbra.Service;

namespace Velumbra.Hosting;

/// <summary>
/// With no account service configured, the app runs the companion service itself on 127.0.0.1 with an ephemeral
/// port and its data under the app's data folder, so a first run shows real episodes.
/// </summary>
public static class EmbeddedService
{
    public static async Task<RunningCompanion> StartAsync(LaunchOptions options, ILog log)
    {
        var running = await CompanionService.StartAsync(new CompanionOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = Path.Combine(options.DataDir, "servicio"),
            RequireLogin = options.RequireLogin,
            DemoEpisodes = options.DemoEpisodes,
            PushAppId = Guid.TryParse(options.PushAppId, out var appId) ? appId : CompanionOptions.DefaultPushAppId,
        });
        log.Line($"Servicio integrado en {running.Address}");
        return running;
    }
}
