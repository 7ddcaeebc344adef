using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Platform;
using Velumbra.Player;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Player;

/// <summary>
/// The "Main" scene against the real companion service and its MP3s, on a data folder of the test's own, with the
/// media player decoding for real against the silent output (the manual clock moves the positions).
/// </summary>
public abstract class PlaybackTestBase : IAsyncLifetime
{
    /// <summary>
    /// The playback tests run one at a time: each holds a test thread while it steps frames and starts a service that
    /// draws its demo pictures on the thread pool; side by side they crowd the pool that every test's transfers share.
    /// </summary>
    public const string Collection = "Playback, one at a time";

    private readonly List<CatalogueApp> _apps = [];

    protected PlaybackCompanion Service { get; set; } = null!;

    protected TempFolder Folder { get; } = new();

    protected CatalogueApp App { get; private set; } = null!;

    protected Reproducir Reproductor => App.Reproductor;

    protected IMediaPlayer Player => App.Runtime.Feature<IMediaPlayer>();

    protected string Audios => App.DataRoot + "Audios/";

    protected string Temporal => App.DataRoot + "tmp/PodcastTmp.mp3";

    public virtual async Task InitializeAsync() => Service = await PlaybackCompanion.StartAsync();

    public virtual async Task DisposeAsync()
    {
        foreach (var app in _apps)
            app.Dispose();
        await Service.DisposeAsync();
        Folder.Dispose();
    }

    /// <summary>
    /// Opens "Main" with the given episode numbers stored (copies of the served files) and waits for the build. Every
    /// app of a test shares one device folder, so a second one is the same device started again.
    /// </summary>
    protected CatalogueApp Open(int[]? stored = null, TimeSpan? idleTimeout = null, bool resume = true, Uri? service = null)
    {
        var device = Path.Combine(Folder.Path, "device");
        Directory.CreateDirectory(device);
        var options = new Velumbra.Hosting.LaunchOptions { DataDir = device, ConfigDir = Path.Combine(device, "config"), ResumePlayback = resume };
        var app = new CatalogueApp(service ?? Service.Address, device, idleTimeout, options);
        _apps.Add(app);
        App = app;
        foreach (var n in stored ?? [])
        {
            Directory.CreateDirectory(app.DataRoot + "Audios");
            File.WriteAllBytes(app.DataRoot + $"Audios/Podcast{n}.mp3", Service.Served(n));
        }

        app.Open();
        Until(() => app.Built, "the episode screen built");
        return app;
    }

    /// <summary>The play button of list element <paramref name="position"/>, pressed through its binding.</summary>
    protected void PressPlay(int position) => PlayButton(position).GetRequired<Button>().OnClick.Invoke();

    protected SceneObject PlayButton(int position) => App.Elements[position].FindChild("PlayButton")!;

    protected bool Blocked => Reproductor.noInteraccionPanel!.ActiveSelf;

    /// <summary>Steps until the controller has the player of the latest load playing and input is free again.</summary>
    protected void RunUntilPlaying() => Until(() => Player.IsPlaying(Reproductor.musicID) && !Blocked, "the episode playing with input unblocked");

    /// <summary>Steps until the temporary download has ended: playing starts before the file is whole.</summary>
    protected void RunUntilTemporaryWhole() => Until(() => Reproductor.EpisodioTemporal is null, "the temporary download ended");

    /// <summary>
    /// Steps frames, with a little real time between them for the HTTP and decoding workers, until the condition holds.
    /// The bound is generous: on a loaded machine the workers may take many frames.
    /// </summary>
    protected void Until(Func<bool> condition, string what) => App.App.RunUntil(condition, what, 120);

    protected void RunFor(double seconds) => App.RunFor(seconds);

    protected int Position => Player.CurrentPosition(Reproductor.musicID);

    protected int LogIndex(string line) => App.Lines.ToList().IndexOf(line);
}
