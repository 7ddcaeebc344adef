using Velumbra.Engine.Hosting;
using Velumbra.Engine.Services;
using Velumbra.Engine.Services.Desktop;
using Velumbra.Hosting;
using Velumbra.Platform;

namespace Velumbra.Tests.Support;

/// <summary>
/// The app on the headless host with real desktop services (HTTP, preferences and files in a temporary folder),
/// pointed at <paramref name="service"/>. Reachability is a switch the test holds.
/// </summary>
public sealed class AppHarness : IDisposable
{
    private readonly HttpTransfers _http;
    private readonly BlockingWebClient _blocking;

    /// <param name="idleTimeout">The HTTP transfers' bound on a wait for data; 10 s unless a test wants a stall to end sooner.</param>
    /// <param name="fileCap">A lower ceiling on file downloads, for a body that never ends.</param>
    public AppHarness(Uri service, Action<AppSettings, HeadlessHost>? install = null, LaunchOptions? options = null, TimeSpan? idleTimeout = null,
        long? fileCap = null)
    {
        Options = options ?? new LaunchOptions { DataDir = Folder.Sub("data"), ConfigDir = Folder.Sub("config") };
        Settings = Addresses.Resolve(Options, service);
        _http = new HttpTransfers(TimeSpan.FromSeconds(5), idleTimeout ?? TimeSpan.FromSeconds(10));
        _blocking = new BlockingWebClient(TimeSpan.FromSeconds(5));
        var log = new MemoryLog();
        Services = new EngineServices
        {
            Log = log,
            Preferences = new JsonFilePreferences(Options.ConfigDir, log),
            DataDirectory = new XdgDataDirectory(Options.DataDir),
            Reachability = Reachability,
            Permissions = Permissions,
            Http = fileCap is { } cap ? new CappedFiles(_http, cap) : _http,
            BlockingWebClient = _blocking,
            Assets = new DesktopAssets(() => Host?.Runtime.FrameCount ?? -1),
            UrlOpener = new SystemUrlOpener(log, _ => { }),
            Analytics = new JsonLinesAnalytics(Options.DataDir, Date, log),
            LocalDate = Date,
        };
        Host = new HeadlessHost(Services, frameSeconds: 1.0 / 60);
        VelumbraApp.Install(Host.Runtime, Settings, textures: null, bench: Bench.Events);
        install?.Invoke(Settings, Host);
    }

    public TempFolder Folder { get; } = new();

    public BenchRecorder Bench { get; } = new();

    public LaunchOptions Options { get; }

    public AppSettings Settings { get; }

    public EngineServices Services { get; }

    public HeadlessHost Host { get; }

    public Switchable Reachability { get; } = new();

    public RecordingPermissions Permissions { get; } = new();

    public FixedDate Date { get; } = new();

    /// <summary>Steps frames at 1/60 s, pausing a little in real time so HTTP workers progress, until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, string description, double limitSeconds = 10) =>
        Host.RunUntil(condition, limitSeconds, description, realMillisecondsPerFrame: 2);

    public void Dispose()
    {
        if (Host.Runtime.HasFeature<IMediaPlayer>())
            ((DesktopMediaPlayer)Host.Runtime.Feature<IMediaPlayer>()).Dispose();
        _http.Dispose();
        _blocking.Dispose();
        Folder.Dispose();
    }

    public sealed class Switchable : IReachability
    {
        public bool IsReachable { get; set; } = true;
    }

    public sealed class RecordingPermissions : IPermissions
    {
        public HashSet<string> Granted { get; } = [];

        public List<string> Requested { get; } = [];

        public bool HasPermission(string permission) => Granted.Contains(permission);

        public void RequestPermission(string permission) => Requested.Add(permission);
    }

    public sealed class FixedDate : ILocalDate
    {
        public DateTime Now { get; set; } = new(2026, 1, 1, 9, 0, 0);
    }
}
