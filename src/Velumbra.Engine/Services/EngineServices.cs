namespace Velumbra.Engine.Services;

/// <summary>The services a runtime hands to its components. Hosts fill it; tests replace single members.</summary>
public sealed record EngineServices
{
    public required ILog Log { get; init; }

    public required IPreferences Preferences { get; init; }

    public required IDataDirectory DataDirectory { get; init; }

    public required IReachability Reachability { get; init; }

    public required IPermissions Permissions { get; init; }

    public required IHttp Http { get; init; }

    public required IBlockingWebClient BlockingWebClient { get; init; }

    public required IAssets Assets { get; init; }

    public required IUrlOpener UrlOpener { get; init; }

    public required IAnalytics Analytics { get; init; }

    public required ILocalDate LocalDate { get; init; }
}
