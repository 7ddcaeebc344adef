using Velumbra.Catalogue;
using Velumbra.Catalogue.Search;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Input;
using Velumbra.Engine.UI.Textures;
using Velumbra.Hosting;
using Velumbra.Platform;
using Velumbra.Player;
using Velumbra.Layouts;

namespace Velumbra.Tests.Support;

/// <summary>
/// The app with the "Main" scene on the headless host, real HTTP and files, textures sized from image headers and the
/// app's own pictures. <see cref="Open"/> opens "Main" as the start-up flow would.
/// </summary>
public sealed class CatalogueApp : IDisposable
{
    /// <param name="options">The launch options, in place of those made from <paramref name="dataDir"/>.</param>
    public CatalogueApp(Uri server, string? dataDir = null, TimeSpan? idleTimeout = null, LaunchOptions? options = null, long? fileCap = null)
    {
        if (dataDir != null)
            Directory.CreateDirectory(dataDir);
        options ??= dataDir is null ? null : new LaunchOptions { DataDir = dataDir, ConfigDir = Path.Combine(dataDir, "config") };
        App = new AppHarness(server, (_, host) =>
        {
            var textures = new HeadlessTextures();
            host.Runtime.AddFeature<ITextureFactory>(textures);
            host.Runtime.Scenes.Register(MainScene.Name, MainScene.Build);
            Ui = new UiSystem(host.Runtime, new FixedAdvanceMeasure(), new MemoryClipboard());
            Pictures = new OnDemandTextures(host.Runtime, textures);
            host.Runtime.AddFeature(new AppPictures(textures, AppPictures.DefaultFolder, Pictures));
        }, options, idleTimeout, fileCap);
    }

    public AppHarness App { get; }

    /// <summary>The thumbnails' pixels, made as their rows come near the view.</summary>
    public OnDemandTextures Pictures { get; private set; } = null!;

    /// <summary>The widget tree's layout and draw list, on a 1280×800 screen with a fixed text advance.</summary>
    public UiSystem Ui { get; private set; } = null!;

    /// <summary>The texts in this frame's draw list.</summary>
    public IEnumerable<string> DrawnTexts => Ui.DrawList.OfType<DrawText>().Select(t => t.Text);

    public Runtime Runtime => App.Host.Runtime;

    public string DataRoot => App.Services.DataDirectory.Path + "/Saves/";

    public CargarContenidoDesdeJson Pantalla => Runtime.FindInstance<CargarContenidoDesdeJson>()!;

    public Reproducir Reproductor => Runtime.FindInstance<Reproducir>()!;

    public IEnumerable<string> Lines => App.Host.Log.Lines;

    public IEnumerable<string> Errors => App.Host.Log.Entries.Where(e => e.IsError).Select(e => e.Text);

    public IReadOnlyList<string> Events => App.Host.Analytics.Events;

    /// <summary>Whether the list was built: the log says so and the placeholder is gone.</summary>
    public bool Built => Lines.Contains("Cargar contenido");

    /// <summary>Whether "Main" greets this device with its first-run welcome; by default it was seen before.</summary>
    public bool ShowsWelcome { get; set; }

    /// <summary>
    /// The list's order stored before "Main" opens: by default the oldest first, which with no search is the
    /// catalogue's own order; null leaves the app's default (the latest first).
    /// </summary>
    public OrdenEpisodios? Orden { get; set; } = OrdenEpisodios.MasAntiguos;

    public CatalogueApp Open()
    {
        if (!ShowsWelcome)
            App.Services.Preferences.SetInt(Velumbra.Screens.FirstRunWelcome.Preferencia, 1);
        if (Orden is { } orden)
            App.Services.Preferences.SetString(Velumbra.Screens.EpisodeFinder.PreferenciaOrden, orden.ToString());
        Runtime.Scenes.LoadNow(MainScene.Name);
        return this;
    }

    // A loaded machine gives each frame's 2 ms pause little real time, and the load runs on real sockets.
    public void RunUntilBuilt() => App.RunUntil(() => Built, "the episode screen built", limitSeconds: 60);

    /// <summary>Runs until the list holds <paramref name="entries"/> elements: a long list is built over several frames.</summary>
    public void RunUntilListed(int entries) => App.RunUntil(() => Elements.Count == entries && Elements.All(e => !e.IsDestroyed), $"{entries} list elements built", 60);

    /// <summary>Runs until the load has settled: the log names the outcome and one more simulated second has passed.</summary>
    public void RunUntilLogged(string line)
    {
        App.RunUntil(() => Lines.Contains(line), $"the log line '{line}'");
        App.Host.Advance(1);
    }

    public void RunFor(double seconds)
    {
        var end = Runtime.Time + seconds;
        App.RunUntil(() => Runtime.Time >= end, $"{seconds} s of frames", seconds + 1);
    }

    /// <summary>The list elements under the content, in order.</summary>
    public IReadOnlyList<SceneObject> Elements => Pantalla.espacioListadoPodcastGO!.Children;

    public void StoreEpisode(string name)
    {
        Directory.CreateDirectory(DataRoot + "Audios");
        File.WriteAllBytes(DataRoot + "Audios/" + name, [0xFF, 0xFB, 0x90, 0x00]);
    }

    public void Dispose() => App.Dispose();
}
