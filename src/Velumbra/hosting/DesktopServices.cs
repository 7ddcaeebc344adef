using Velumbra.Engine.Services;
using Velumbra.Engine.Services.Desktop;
using Velumbra.Platform;

namespace Velumbra.Hosting;

/// <summary>The engine services of the desktop app, for the window and for the headless app alike.</summary>
public static class DesktopServices
{
    public static EngineServices Create(LaunchOptions options, AppSettings settings, ILog log, IBlockingWait blockingWait, Func<long> frame, params Action[] assetUnloaders)
    {
        var date = new SystemLocalDate();
        // A service on this machine is always reachable, so the embedded default works with no network at all.
        var serviceIsLocal = AddressPolicy.IsLoopback(settings.AccountService);
        return new EngineServices
        {
            Log = log,
            Preferences = new JsonFilePreferences(options.ConfigDir, log),
            DataDirectory = new XdgDataDirectory(options.DataDir),
            Reachability = new NetworkReachability(() => serviceIsLocal),
            Permissions = new DesktopPermissions(),
            // The exchanges time themselves out (RequestTimeout) with their own message; a second, racing bound here
            // would change which message a person sees.
            Http = new HttpTransfers(),
            BlockingWebClient = new BlockingWebClient(settings.ProbeTimeout, blockingWait),
            Assets = new DesktopAssets(frame, assetUnloaders),
            UrlOpener = new SystemUrlOpener(log),
            Analytics = new JsonLinesAnalytics(options.DataDir, date, log),
            LocalDate = date,
        };
    }
}
