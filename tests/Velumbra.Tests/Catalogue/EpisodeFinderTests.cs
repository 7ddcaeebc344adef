using Velumbra.Catalogue;
using Velumbra.Catalogue.Search;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Input;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Screens;
using Velumbra.Shared;
using Velumbra.Tests.Support;
using static Velumbra.Catalogue.CargarContenidoDesdeJson;

namespace Velumbra.Tests.Catalogue;

/// <summary>The search field, the filters and the order over the episode list, online and offline.</summary>
public class EpisodeFinderTests : CatalogueTestBase
{
    private static readonly (string Titulo, string Entrevistado, string Resumen)[] Textos =
    [
        ("Acné en la adolescencia", "Dra. Núñez", "Tratamiento tópico"),
        ("Dermatología pediátrica", "Dr. Peña", "El niño con eccema"),
        ("Psoriasis en placas", "Dra. Ortiz", "Terapias biológicas"),
        ("Melanoma: cuándo derivar", "Dr. Müller", "Dermatoscopia paso a paso"),
        ("Psoriasis infantil", "Dra. Ruiz", "Cuando el niño tiene placas"),
        ("Rosácea", "Dr. Gil", "Más allá del acné"),
    ];

    private static ContenidoListaAudios Entrada(int k)
    {
        var e = CatalogueContent.Entry(k);
        (e.tituloPodcast, e.entrevistado, e.descripcionResumida) = Textos[k - 1];
        return e;
    }

    private CatalogueApp Opened(OrdenEpisodios? orden = null, bool offline = false, params int[] stored)
    {
        var entries = Enumerable.Range(1, Textos.Length).Select(Entrada).ToArray();
        CatalogueContent.Publish(Content, string.Concat(entries.Select(e => JsonRecords.Serialize(e) + "\n")), entries);
        if (offline)
            NewApp().Open().RunUntilBuilt();
        var app = NewApp();
        app.Orden = orden;
        foreach (var k in stored)
            app.StoreEpisode($"Podcast{k}.mp3");
        app.Open();
        app.App.Reachability.IsReachable = !offline;
        app.RunUntilBuilt();
        app.App.Host.Step();
        return app;
    }

    private static EpisodeFinder Finder(CatalogueApp app) => app.Runtime.FindInstance<EpisodeFinder>()!;

    /// <summary>The titles of the rows shown, top to bottom by their places.</summary>
    private static string[] Shown(CatalogueApp app) =>
        [.. app.Elements.Where(e => e.ActiveSelf)
            .OrderBy(e => e.GetRequired<RectTransform>().AnchoredPosition.Y)
            .Select(e => e.FindChild("TituloText")!.GetRequired<Text>().Content)];

    private static int[] PlayOrder(CatalogueApp app) => [.. app.Reproductor.setIdAudiosScripts.Select(s => s.idDelAudioElegido)];

    /// <summary>Typing into the search field as the keyboard does, one character a frame.</summary>
    private static void Type(CatalogueApp app, string text)
    {
        app.Ui.Focus(Finder(app).campo);
        foreach (var c in text)
        {
            app.Ui.Input.Enqueue(new TextTyped(c.ToString()));
            app.App.Host.Step();
        }
    }

    private static void Key(CatalogueApp app, Key key, bool control = false)
    {
        app.Ui.Input.Enqueue(new KeyPressed(key, Control: control));
        app.App.Host.Step();
    }

    [Fact]
    public void Typing_shows_the_matching_rows_with_their_count_and_the_play_order_follows()
    {
        var app = Opened();
        var finder = Finder(app);
        Assert.Equal("6 episodios", finder.conteo.Content);

        Key(app, Engine.UI.Input.Key.F, control: true);
        Assert.True(finder.campo.IsFocused);
        Type(app, "psoriasis");

        Assert.Equal(["Psoriasis infantil", "Psoriasis en placas"], Shown(app));
        Assert.Equal("2 episodios", finder.conteo.Content);
        Assert.Equal([4, 2], PlayOrder(app));
        Assert.Equal([0f, 168f], app.Elements.Where(e => e.ActiveSelf).Select(e => e.GetRequired<RectTransform>().AnchoredPosition.Y));
        Assert.Equal(2 * 168f, app.Pantalla.espacioListadoPodcastGO!.GetRequired<RectTransform>().SizeDelta.Y);
        Assert.False(finder.sinCoincidencias.ActiveSelf);

        Type(app, " nino");
        Assert.Equal(["Psoriasis infantil"], Shown(app));
        Assert.Equal("1 episodio", finder.conteo.Content);

        // Escape in the field clears the search and gives every row back, latest first.
        Key(app, Engine.UI.Input.Key.Escape);
        Assert.Equal("", finder.campo.Text);
        Assert.Equal(6, Shown(app).Length);
        Assert.Equal([5, 4, 3, 2, 1, 0], PlayOrder(app));
    }

    public static TheoryData<FiltroEpisodios, OrdenEpisodios, string, int[]> Views => new()
    {
        // Catalogue positions shown, in order; entries 1, 3 and 4 (positions 0, 2, 3) are stored.
        { FiltroEpisodios.Todos, OrdenEpisodios.MasRecientes, "", [5, 4, 3, 2, 1, 0] },
        { FiltroEpisodios.Todos, OrdenEpisodios.MasAntiguos, "", [0, 1, 2, 3, 4, 5] },
        { FiltroEpisodios.Guardados, OrdenEpisodios.MasRecientes, "", [3, 2, 0] },
        { FiltroEpisodios.Guardados, OrdenEpisodios.MasAntiguos, "", [0, 2, 3] },
        { FiltroEpisodios.Guardados, OrdenEpisodios.MasRecientes, "psoriasis", [2] },
        { FiltroEpisodios.Todos, OrdenEpisodios.MasAntiguos, "acne", [0, 5] },
        { FiltroEpisodios.Guardados, OrdenEpisodios.MasAntiguos, "rosacea", [] },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Each_filter_and_order_shows_its_rows_and_the_play_order_is_the_shown_rows(FiltroEpisodios filtro, OrdenEpisodios orden, string consulta, int[] expected)
    {
        var app = Opened(stored: [1, 3, 4]);

        app.Pantalla.MostrarEpisodios(consulta, filtro, orden);

        Assert.Equal(expected, app.Pantalla.Mostrados);
        Assert.Equal(expected.Select(i => Textos[i].Titulo), Shown(app));
        Assert.Equal(expected, PlayOrder(app));
        Assert.All(app.Elements.Where(e => !e.ActiveSelf), e => Assert.True(e.GetRequired<RectTransform>().AnchoredPosition.Y >= 6 * 168));
    }

    [Fact]
    public void The_filter_and_the_order_are_kept_for_the_next_start_and_the_search_is_not()
    {
        var app = Opened(orden: null, stored: [2, 5]);
        var finder = Finder(app);
        Assert.Equal("Más recientes", finder.ordenTexto.Content);

        Click(finder.filtros[(int)FiltroEpisodios.Guardados]);
        Click(finder.orden);
        Type(app, "nino");
        Assert.Equal([1, 4], app.Pantalla.Mostrados);
        Assert.Equal("Más antiguos", finder.ordenTexto.Content);
        Assert.Equal(finder.elegido.Fill, finder.filtros[(int)FiltroEpisodios.Guardados].Looks);
        Assert.Equal(finder.otro.Fill, finder.filtros[(int)FiltroEpisodios.Todos].Looks);
        app.Dispose();

        var again = NewApp();
        again.Orden = null;
        again.Open().RunUntilBuilt();
        again.App.Host.Step();

        Assert.Equal((FiltroEpisodios.Guardados, OrdenEpisodios.MasAntiguos, ""), (again.Pantalla.Filtro, again.Pantalla.Orden, Finder(again).campo.Text));
        Assert.Equal([1, 4], again.Pantalla.Mostrados);
        Assert.Equal("2 episodios", Finder(again).conteo.Content);
    }

    [Fact]
    public void A_search_that_matches_nothing_says_so_and_its_button_shows_every_episode_again()
    {
        var app = Opened(stored: [2]);
        var finder = Finder(app);
        Click(finder.filtros[(int)FiltroEpisodios.Guardados]);
        app.Ui.Input.Enqueue(new TextTyped("/"));
        app.App.Host.Step();
        Assert.True(finder.campo.IsFocused);
        Assert.Equal("", finder.campo.Text);

        Type(app, "melanoma");

        Assert.Empty(Shown(app));
        Assert.Empty(app.Reproductor.setIdAudiosScripts);
        Assert.Equal("0 episodios", finder.conteo.Content);
        Assert.True(finder.sinCoincidencias.ActiveInHierarchy);
        Assert.Equal("Ningún episodio coincide con «melanoma»", finder.sinCoincidenciasTexto.Content);
        Assert.Equal(0f, app.Pantalla.espacioListadoPodcastGO!.GetRequired<RectTransform>().SizeDelta.Y);

        Click(finder.mostrarTodos);

        Assert.Equal(("", FiltroEpisodios.Todos), (finder.campo.Text, app.Pantalla.Filtro));
        Assert.Equal(6, Shown(app).Length);
        Assert.False(finder.sinCoincidencias.ActiveSelf);
    }

    [Fact]
    public void A_filter_alone_that_leaves_nothing_names_the_filter_and_escape_outside_the_field_clears_a_search()
    {
        var app = Opened();
        var finder = Finder(app);

        Click(finder.filtros[(int)FiltroEpisodios.Guardados]);
        Assert.Equal("Ningún episodio coincide con «Guardados»", finder.sinCoincidenciasTexto.Content);
        Click(finder.filtros[(int)FiltroEpisodios.Todos]);

        finder.campo.Text = "acne";
        Assert.False(finder.campo.IsFocused);
        Assert.Equal(2, Shown(app).Length);
        Key(app, Engine.UI.Input.Key.Escape);
        Assert.Equal("", finder.campo.Text);
        Assert.Equal(6, Shown(app).Length);
    }

    public static TheoryData<string, int, bool, bool> Steps => new()
    {
        // Newest first. The search, the episode playing (catalogue position), then whether previous and next can be pressed.
        { "psoriasis", 4, false, true },
        { "psoriasis", 2, true, false },
        // One row, the one playing: nowhere to go.
        { "infantil", 4, false, false },
        // One row that is not the one playing: the way to it is open on its side only.
        { "infantil", 5, false, true },
        { "infantil", 0, true, false },
        // No row.
        { "zzz", 3, false, false },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Previous_and_next_step_through_the_shown_rows_in_their_order(string consulta, int playing, bool prev, bool next)
    {
        var app = Opened(orden: OrdenEpisodios.MasRecientes);
        app.Reproductor.FuncionesReporducir(playing);

        app.Pantalla.MostrarEpisodios(consulta, FiltroEpisodios.Todos, OrdenEpisodios.MasRecientes);

        Assert.Equal((prev, next), (app.Reproductor.prevButton!.Interactable, app.Reproductor.nextButton!.Interactable));
    }

    [Fact]
    public void Offline_the_search_and_the_filters_work_over_the_stored_copy_and_only_stored_rows_play()
    {
        var app = Opened(offline: true, stored: [1, 3, 4]);
        Assert.True(app.Pantalla.realizarDescargaInterna);
        var finder = Finder(app);

        Type(app, "psoriasis");
        Assert.Equal(["Psoriasis infantil", "Psoriasis en placas"], Shown(app));
        Assert.Equal([2], PlayOrder(app));
        Assert.Equal([false, true], app.Elements.Where(e => e.ActiveSelf).OrderBy(e => e.GetRequired<RectTransform>().AnchoredPosition.Y)
            .Select(e => e.FindChild("PlayButton")!.GetRequired<Button>().Interactable));

        finder.campo.Text = "";
        Click(finder.filtros[(int)FiltroEpisodios.Guardados]);
        Assert.Equal(["Melanoma: cuándo derivar", "Psoriasis en placas", "Acné en la adolescencia"], Shown(app));
        Assert.Equal([3, 2, 0], PlayOrder(app));
        Assert.Equal("3 episodios", finder.conteo.Content);
    }

    [Fact]
    public void A_rebuild_after_a_deletion_keeps_the_search_and_the_filter()
    {
        var app = Opened(stored: [1, 3, 4]);
        var finder = Finder(app);
        Click(finder.filtros[(int)FiltroEpisodios.Guardados]);
        Type(app, "dr");
        Assert.Equal([3, 2, 0], app.Pantalla.Mostrados);

        app.Pantalla.nombreDeAudioABorrar = "Podcast3.mp3";
        app.Pantalla.BorrarAudioEnDispositivo();
        app.App.Host.Step();

        Assert.Equal(("dr", FiltroEpisodios.Guardados), (finder.campo.Text, app.Pantalla.Filtro));
        Assert.Equal(["Melanoma: cuándo derivar", "Acné en la adolescencia"], Shown(app));
        Assert.Equal([3, 0], PlayOrder(app));
        Assert.Equal("2 episodios", finder.conteo.Content);
    }

    private static void Click(Button button) => button.OnClick.Invoke();

    public static TheoryData<FiltroEpisodios, int[]> Marks => new()
    {
        // Positions 0 and 1 stored, 2 heard, 3 and 4 in progress, 5 new; newest first.
        { FiltroEpisodios.Todos, [5, 4, 3, 2, 1, 0] },
        { FiltroEpisodios.Guardados, [1, 0] },
        { FiltroEpisodios.SinEscuchar, [5, 1, 0] },
        { FiltroEpisodios.EnCurso, [4, 3] },
    };

    [Theory]
    [MemberData(nameof(Marks))]
    public void The_filters_follow_what_is_stored_heard_and_under_way(FiltroEpisodios filtro, int[] expected)
    {
        var app = Opened(orden: OrdenEpisodios.MasRecientes, stored: [1, 2]);
        var escucha = app.Runtime.Feature<Velumbra.Player.ListeningState>();
        escucha.Finished("Podcast3.mp3", 600_000);
        escucha.Remember("Podcast4.mp3", 60_000, 600_000);
        escucha.Remember("Podcast5.mp3", 300_000, 600_000);

        Click(Finder(app).filtros[(int)filtro]);

        Assert.Equal(expected, app.Pantalla.Mostrados);
        Assert.Equal(expected, PlayOrder(app));
    }

    [Fact]
    public void A_list_filtered_by_the_marks_follows_a_mark_that_changes()
    {
        var app = Opened();
        var escucha = app.Runtime.Feature<Velumbra.Player.ListeningState>();
        Click(Finder(app).filtros[(int)FiltroEpisodios.EnCurso]);
        Assert.Empty(app.Pantalla.Mostrados);

        escucha.Remember("Podcast2.mp3", 60_000, 600_000);
        Assert.Equal([1], app.Pantalla.Mostrados);
        Assert.Equal("1 episodio", Finder(app).conteo.Content);

        escucha.Finished("Podcast2.mp3", 600_000);
        Assert.Empty(app.Pantalla.Mostrados);
        Assert.True(Finder(app).sinCoincidencias.ActiveSelf);
    }
}
