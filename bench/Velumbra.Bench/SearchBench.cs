using System.Diagnostics;
using System.Globalization;
using System.Text;
using Velumbra.Catalogue;
using Velumbra.Catalogue.Search;
using Velumbra.Engine.Core;
using Velumbra.Engine.Services;
using Velumbra.Engine.Time;
using Velumbra.Engine.UI;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Input;
using Velumbra.Engine.UI.Textures;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Hosting;
using Velumbra.Layouts;
using Velumbra.Service;

namespace Velumbra.Bench;

/// <summary>
/// Search as you type at 10,000 entries: "Main" headless (real clock, layout and draw list) on a catalogue served by
/// the companion service, every list element built; then searches typed one character a frame, deleted again, and
/// the filters and the order changed. Prints each keystroke's frame (the filter, the list's rows moved and the frame
/// drawn) as median and worst against a frame with no keystroke, and the search index's size and memory, also for a
/// catalogue of a wide vocabulary. The runner keeps the figures in bench/results/search.txt.
/// </summary>
public sealed class SearchBench : IBench
{
    private static readonly string[] Searches = ["dermatologo", "acne", "dermatitis atopica", "quinones psoriasis", "melanoma precoz", "zzz"];

    public string Name => "search";

    public string Description => "search as you type over 10,000 entries: per-keystroke frame median and worst, index memory ([entries])";

    public int Run(string[] args)
    {
        var entries = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10_000;
        Action<string> print = Console.WriteLine;
        print($"search entries={entries} (headless frame = input + filter + rows moved + layout + draw list, real clock)");
        var dataDir = Path.Combine(Path.GetTempPath(), "velumbra-bench-search-" + Guid.NewGuid().ToString("N"));
        try
        {
            Keystrokes(entries, dataDir, print);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }

        IndexMemory(entries, print);
        return 0;
    }

    private static void Keystrokes(int entries, string dataDir, Action<string> print)
    {
        var service = CompanionService.StartAsync(new CompanionOptions { DataDir = Path.Combine(dataDir, "service"), DemoEpisodes = entries, RequireLogin = false })
            .GetAwaiter().GetResult();
        try
        {
            Type(entries, service.Address, dataDir, print);
        }
        finally
        {
            service.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static void Type(int entries, Uri server, string dataDir, Action<string> print)
    {
        var options = new LaunchOptions { DataDir = Path.Combine(dataDir, "app"), ConfigDir = Path.Combine(dataDir, "app", "config") };
        var settings = Addresses.Resolve(options, server);
        Runtime? runtime = null;
        var textures = new HeadlessTextures();
        var services = DesktopServices.Create(options, settings, new QuietLog(), Engine.Services.Desktop.PlainBlockingWait.Instance, () => runtime?.FrameCount ?? -1, () => PictureReferences.UnloadUnused(textures));
        runtime = new Runtime(new RealClock(), services);
        var ui = new UiSystem(runtime, new FixedAdvanceMeasure(), new MemoryClipboard());
        ui.SetScreen(1280, 800);
        VelumbraApp.Install(runtime, settings, textures);
        // A returning listener: no first-run welcome over the list.
        services.Preferences.SetInt(Velumbra.Screens.FirstRunWelcome.Preferencia, 1);
        runtime.Scenes.LoadNow(MainScene.Name);

        var limit = Stopwatch.StartNew();
        CargarContenidoDesdeJson? pantalla = null;
        while (limit.Elapsed < TimeSpan.FromSeconds(300))
        {
            runtime.Frame();
            pantalla ??= runtime.FindInstance<CargarContenidoDesdeJson>();
            if (pantalla is { espacioListadoPodcastGO: { } content } && content.Children.Count == entries && pantalla.Indice != null
                && pantalla.seccionPrincipal is { ActiveSelf: false })
                break;
            Thread.Sleep(2);
        }

        if (pantalla?.Indice is null || pantalla.espacioListadoPodcastGO!.Children.Count != entries)
            throw new InvalidOperationException($"The list did not reach {entries} elements within 300 s.");
        var field = runtime.FindInstance<Velumbra.Screens.EpisodeFinder>()!.campo;
        // Let the build's last frames and the first pictures settle.
        for (var i = 0; i < 120; i++)
            runtime.Frame();

        var idle = new List<double>();
        for (var i = 0; i < 300; i++)
            idle.Add(Timed(runtime));
        ui.Focus(field);
        var keys = new List<double>();
        var shownAfter = new List<string>();
        // Two passes: the first warms the code paths up, the second is measured.
        for (var pass = 0; pass < 2; pass++)
            foreach (var search in Searches)
            {
                foreach (var c in search)
                {
                    ui.Input.Enqueue(new TextTyped(c.ToString()));
                    var ms = Timed(runtime);
                    if (pass == 1)
                        keys.Add(ms);
                }

                if (pass == 1)
                    shownAfter.Add($"\"{search}\"={pantalla.Mostrados.Count}");
                foreach (var _ in search)
                {
                    ui.Input.Enqueue(new KeyPressed(Key.Backspace));
                    var ms = Timed(runtime);
                    if (pass == 1)
                        keys.Add(ms);
                }
            }

        var changes = new List<double>();
        var finder = runtime.FindInstance<Velumbra.Screens.EpisodeFinder>()!;
        for (var pass = 0; pass < 2; pass++)
            foreach (var f in new[] { FiltroEpisodios.Guardados, FiltroEpisodios.Todos, FiltroEpisodios.SinEscuchar, FiltroEpisodios.Todos })
            {
                var ms = Timed(runtime, () => finder.Elegir(f));
                var ms2 = Timed(runtime, finder.CambiarOrden);
                if (pass == 1)
                    changes.AddRange([ms, ms2]);
            }

        print(string.Create(CultureInfo.InvariantCulture,
            $"idle frame: median_ms={Percentiles.Of(idle, 0.5):0.00} worst_ms={idle.Max():0.00} (n={idle.Count})"));
        print(string.Create(CultureInfo.InvariantCulture,
            $"keystroke frame (typed or deleted, {string.Join(" ", Searches.Select(s => $"\"{s}\""))}): median_ms={Percentiles.Of(keys, 0.5):0.00} p95_ms={Percentiles.Of(keys, 0.95):0.00} worst_ms={keys.Max():0.00} (n={keys.Count}; one frame at 60 Hz is 16.7 ms)"));
        print(string.Create(CultureInfo.InvariantCulture,
            $"filter or order change frame: median_ms={Percentiles.Of(changes, 0.5):0.00} worst_ms={changes.Max():0.00} (n={changes.Count})"));
        print("rows shown after each whole search: " + string.Join(" ", shownAfter));
        runtime.Quit();
    }

    /// <summary>One frame, with <paramref name="press"/> run first as a button's click would be; then the rest of a 60 Hz frame slept out.</summary>
    private static double Timed(Runtime runtime, Action? press = null)
    {
        var t0 = Stopwatch.GetTimestamp();
        press?.Invoke();
        runtime.Frame();
        var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var rest = 1000.0 / 60 - ms;
        if (rest > 1)
            Thread.Sleep(TimeSpan.FromMilliseconds(rest));
        return ms;
    }

    /// <summary>The index's managed memory over the demo texts and over a wide vocabulary.</summary>
    private static void IndexMemory(int entries, Action<string> print)
    {
        var demo = DemoEntries(entries);
        // A wide vocabulary: 50,000 words (a large medical Spanish lexicon), each entry drawing its own from it.
        var random = new Random(30);
        var vocabulary = Enumerable.Range(0, 50_000).Select(_ => Word(random)).ToArray();
        string Words(int count) => string.Join(' ', Enumerable.Range(0, count).Select(_ => vocabulary[random.Next(vocabulary.Length)]));
        var wide = Enumerable.Range(0, entries).Select(i => new CargarContenidoDesdeJson.ContenidoListaAudios
        {
            tituloPodcast = Words(8),
            entrevistado = Word(random) + " " + Word(random),
            descripcionResumida = Words(20),
            descripcion = Words(90),
        }).ToArray();
        foreach (var (name, set) in new[] { ("demo texts", demo), ("50,000-word vocabulary", wide) })
        {
            var textBytes = set.Sum(e => 2L * (e.tituloPodcast.Length + e.entrevistado.Length + e.descripcionResumida.Length + e.descripcion.Length));
            var before = Settled();
            var t0 = Stopwatch.GetTimestamp();
            var index = SearchIndex.Build(set);
            var buildMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var after = Settled();
            var match = new List<double>();
            foreach (var q in new[] { "a", "de", "derm", "nino psoriasis", "zzz" })
            {
                var m0 = Stopwatch.GetTimestamp();
                _ = index.Match(q);
                match.Add(Stopwatch.GetElapsedTime(m0).TotalMilliseconds);
            }

            print(string.Create(CultureInfo.InvariantCulture,
                $"index ({name}): entries={index.Count} words={index.WordCount} pairs={index.PairCount} memory_mb={(after - before) / 1048576.0:0.00} (the texts themselves: {textBytes / 1048576.0:0.0} MB) build_ms={buildMs:0} (on a worker) match_ms_worst={match.Max():0.00}"));
            GC.KeepAlive(index);
        }
    }

    private static long Settled()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>Entries with the demo service's texts, as the keystroke run served them.</summary>
    private static CargarContenidoDesdeJson.ContenidoListaAudios[] DemoEntries(int entries)
    {
        var dir = Path.Combine(Path.GetTempPath(), "velumbra-bench-search-demo-" + Guid.NewGuid().ToString("N"));
        try
        {
            var service = CompanionService.StartAsync(new CompanionOptions { DataDir = dir, DemoEpisodes = entries, RequireLogin = false }).GetAwaiter().GetResult();
            try
            {
                using var http = new HttpClient();
                var text = http.GetStringAsync(new Uri(service.Address, "contenido/ControlContenido.json")).GetAwaiter().GetResult();
                return [.. text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => Shared.JsonRecords.Parse<CargarContenidoDesdeJson.ContenidoListaAudios>(l))];
            }
            finally
            {
                service.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string Word(Random random)
    {
        var letters = new char[random.Next(4, 13)];
        for (var i = 0; i < letters.Length; i++)
            letters[i] = (char)('a' + random.Next(26));
        return new string(letters);
    }

    private sealed class QuietLog : ILog
    {
        public void Line(string text)
        {
        }

        public void Error(string text) => Console.Error.WriteLine(text);
    }
}
