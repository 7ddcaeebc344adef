using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests;

/// <summary>The search field, its empty state and the filters in the real window, online and then offline.</summary>
public sealed class SearchWindowTests(VirtualScreen screen) : IClassFixture<VirtualScreen>, IDisposable
{
    private const string Lista = "ListadoPodcast/espacioListadoPodcastGO";

    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-search-window-").FullName;

    private string Shots => Path.Combine(_dir, "shots");

    private string Audios => Path.Combine(_dir, "data", "Saves", "Audios");

    [WindowFact]
    public void A_search_shows_its_rows_and_count_one_that_matches_nothing_says_so_and_offline_the_stored_ones_filter()
    {
        Directory.CreateDirectory(Shots);
        var online = Run([], $"""
            wait-log Cargar contenido 60
            wait-visible ComenzarBtn
            click ComenzarBtn
            wait 1.5
            expect-text ConteoEpisodiosText "12 episodios"
            expect-text OrdenEpisodios_btn "Más recientes"
            key Control+F
            type buscarEpisodios_if psoriasis
            wait 0.3
            expect-text buscarEpisodios_if psoriasis
            expect-text ConteoEpisodiosText "1 episodio"
            expect-text {Lista}/#0/TituloText "Psoriasis y riesgo cardiovascular"
            expect-hidden {Lista}/#1
            screenshot {Shots}/1-resultados.png
            key Escape
            wait 0.2
            expect-text buscarEpisodios_if ""
            expect-text ConteoEpisodiosText "12 episodios"
            type buscarEpisodios_if "urticaria dermatoscopia"
            wait 0.3
            expect-visible SinCoincidencias
            expect-text SinCoincidenciasText "Ningún episodio coincide con «urticaria dermatoscopia»"
            screenshot {Shots}/2-sin-coincidencias.png
            click MostrarTodos_btn
            wait 0.3
            expect-hidden SinCoincidencias
            expect-text ConteoEpisodiosText "12 episodios"
            quit
            """);
        Assert.True(online.ExitCode == 0, online.ToString());

        foreach (var k in new[] { 2, 5, 9 })
            File.WriteAllBytes(Path.Combine(Audios, $"Podcast{k}.mp3"), [0xFF, 0xFB]);
        var offline = Run(["--account-service", "http://127.0.0.1:1/"], $"""
            wait-log no hay internet 30
            wait-log Cargar contenido 30
            wait 1.5
            click FiltroGuardados
            wait 0.3
            expect-text ConteoEpisodiosText "3 episodios"
            expect-text {Lista}/#0/EdoDescargaText Guardado
            expect-interactable {Lista}/#0/PlayButton
            expect-interactable {Lista}/#2/PlayButton
            expect-hidden {Lista}/#3
            screenshot {Shots}/3-guardados-sin-conexion.png
            quit
            """);
        Assert.True(offline.ExitCode == 0, offline.ToString());

        var results = Screenshot.Load(Path.Combine(Shots, "1-resultados.png"));
        var empty = Screenshot.Load(Path.Combine(Shots, "2-sin-coincidencias.png"));
        Assert.True(empty.ChangedPixels(results, 790, 200, 460, 400) > 10_000, "The empty state looks like the results.");
    }

    public void Dispose()
    {
        DrivenRun.KeepShots(Shots);
        Directory.Delete(_dir, recursive: true);
    }

    private AppProcess.Result Run(string[] extra, string script)
    {
        Directory.CreateDirectory(Audios);
        return DrivenRun.OnMain(screen, _dir, script, extra);
    }
}
