using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Driver;
using Velumbra.Engine.UI.Input;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Layouts;
using Velumbra.Screens;
using Velumbra.Tests.Player;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Screens;

/// <summary>Every control of the episode screen by keyboard, at 1280×800, on the real scene and media player.</summary>
[Collection(PlaybackTestBase.Collection)]
public sealed class KeyboardFocusTests : PlaybackTestBase
{
    private static readonly string[] Cabecera = ["EpisodiosBtn", "DestacadoBtn", "ComentariosBtn", "EnlacesBtn"];

    private static readonly string[] Principal =
        ["btnPlayPrincipal", "btnDescargaPrincipal", "btnPlayInferior1", "btnDescargaInferior1", "btnPlayInferior0", "btnDescargaInferior0"];

    private static readonly string[] Buscador =
        ["buscarEpisodios_if", "OrdenEpisodios_btn", "FiltroTodos", "FiltroGuardados", "FiltroSinEscuchar", "FiltroEnCurso"];

    // While the latest episode plays: play and next are not interactable then (it is the play order's last), so Tab
    // passes them; the panel's minimise button comes after the speed.
    private static readonly string[] Controles = ["prevButton", "pauseButton", "stopButton", "speedButton", "minimizarBtn"];

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        Service.Publish(2, ToneMp3.Seconds(60));
    }

    /// <summary>What has the keyboard, as the table names it: a list row's controls by their row.</summary>
    private string? Focused()
    {
        if ((App.Ui.KeyFocus ?? (InputWidget?)App.Ui.Focused)?.Owner is not { } o)
            return null;
        var row = App.Elements.ToList().FindIndex(e => o.Parent == e);
        return row >= 0 ? $"fila {row}/{o.Name}" : o.Name;
    }

    private void Send(params InputEvent[] events)
    {
        foreach (var e in events)
        {
            App.Ui.Input.Enqueue(e);
            App.App.Host.Step();
        }
    }

    private List<string?> Walk(int presses, bool shift = false) =>
        Enumerable.Range(0, presses).Select(_ =>
        {
            Send(new KeyPressed(Key.Tab, Shift: shift));
            return Focused();
        }).ToList();

    private IEnumerable<string> Filas => Enumerable.Range(0, App.Elements.Count).SelectMany(i => new[] { $"fila {i}/PlayButton", $"fila {i}/DownloadButton" });

    private static SceneObject O(CatalogueApp app, string path) => ObjectPath.Find(app.Runtime, path) ?? throw new InvalidOperationException($"No object at '{path}'.");

    [Fact]
    public void Tab_walks_the_tabs_the_principal_section_the_rows_and_the_player_in_reading_order_and_shift_tab_walks_back()
    {
        Open(stored: [2]);
        RunFor(1);
        var lista = O(App, "ListadoPodcast");
        var vista = App.Ui.WorldRect(lista);

        string[] sinReproducir = [.. Cabecera, .. Principal, .. Buscador, .. Filas];
        var adelante = new List<string?>();
        foreach (var _ in sinReproducir)
        {
            adelante.AddRange(Walk(1));
            // A row's controls are scrolled into view with their row.
            if (App.Ui.KeyFocus?.Owner is { Parent: { } fila } && App.Elements.Contains(fila))
            {
                var r = App.Ui.WorldRect(fila);
                Assert.True(r.Y >= vista.Y - 0.5f && r.Bottom <= vista.Bottom + 0.5f, $"{Focused()} is focused out of view: row {r}, list {vista}.");
            }
        }

        Assert.Equal(sinReproducir, adelante);
        Assert.Equal("EpisodiosBtn", Walk(1)[0]);
        Assert.Equal(sinReproducir.Reverse(), Walk(sinReproducir.Length, shift: true));
        Assert.Equal(0, lista.GetRequired<Engine.UI.Scrolling.ScrollView>().Offset);

        // Enter on a focused "Escuchar" plays it, as a press does: the "Play_" event, a player panel with its controls.
        Walk(4);
        Assert.Equal("btnPlayPrincipal", Focused());
        Send(new KeyPressed(Key.Enter));
        RunUntilPlaying();
        RunFor(1);
        Assert.Contains(App.Events, e => e.StartsWith("Play_", StringComparison.Ordinal));
        Assert.Equal("btnPlayPrincipal", Focused());
        string[] reproduciendo = [.. Cabecera, .. Principal, .. Buscador, .. Filas, .. Controles];
        Assert.Equal([.. reproduciendo.Skip(5), .. reproduciendo.Take(5)], Walk(reproduciendo.Length));
    }

    [Fact]
    public void Space_presses_the_focused_control_and_plays_or_pauses_only_when_no_control_has_the_keyboard()
    {
        Open(stored: [2]);
        PressPlay(1);
        RunUntilPlaying();
        RunFor(1);

        Walk(2);
        Assert.Equal("DestacadoBtn", Focused());
        Send(new KeyPressed(Key.Space));
        RunFor(0.5);
        Assert.Equal("Destacado", O(App, "Main/panelInteraccion").GetRequired<Engine.UI.Animation.Animator>().CurrentStateName());
        Assert.True(Player.IsPlaying(Reproductor.musicID), "Space on a focused tab paused the episode.");

        // Escape, with no question open, takes the ring away; Space is play and pause again.
        Send(new KeyPressed(Key.Escape));
        Assert.Null(Focused());
        Send(new KeyPressed(Key.Space));
        Assert.False(Player.IsPlaying(Reproductor.musicID));

        // A pointer press also ends the keyboard's turn.
        Walk(1);
        Assert.NotNull(Focused());
        var r = App.Ui.WorldRect(O(App, "ListadoTituloText"));
        Send(new PointerPressed(r.X + 1, r.Y + 1), new PointerReleased(r.X + 1, r.Y + 1));
        Assert.Null(Focused());
    }

    [Fact]
    public void The_shortcuts_panel_lists_the_keys_own_table_holds_the_keyboard_and_closes_with_escape()
    {
        Open(stored: [2]);
        RunFor(1);
        var panel = O(App, "PanelAtajos");
        Assert.False(panel.ActiveSelf);

        Send(new TextTyped("?"));
        Assert.True(panel.ActiveSelf);
        var filas = O(App, "PanelAtajos/TarjetaAtajos/FilasAtajos").Children
            .Select(f => (f.FindChild("TeclasText")!.GetRequired<Text>().Content, f.FindChild("AccionText")!.GetRequired<Text>().Content));
        Assert.Equal(ScreenKeys.Navegacion.Concat(ScreenKeys.Atajos.Select(a => (a.Teclas, a.Accion))), filas);
        App.App.Host.Step();
        foreach (var atajo in ScreenKeys.Atajos)
            Assert.Contains(atajo.Teclas, App.DrawnTexts);

        // Over the screen, Tab reaches only its button; Space does not reach the screen beneath.
        Assert.Equal(["CerrarAtajosBtn", "CerrarAtajosBtn"], Walk(2));
        Send(new KeyPressed(Key.Escape));
        Assert.False(panel.ActiveSelf);

        Send(new KeyPressed(Key.F1));
        Assert.True(panel.ActiveSelf);
        Walk(1);
        Send(new KeyPressed(Key.Enter));
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Each_shortcut_takes_keys_of_its_own_and_a_typed_question_mark_stays_in_a_field()
    {
        var combinaciones = Enum.GetValues<Key>().SelectMany(k => new[] { new KeyPressed(k), new KeyPressed(k, Shift: true), new KeyPressed(k, Control: true) }).ToList();
        foreach (var atajo in ScreenKeys.Atajos)
            Assert.True(combinaciones.Any(atajo.Toma), $"\"{atajo.Teclas}\" takes no key.");
        foreach (var k in combinaciones)
            Assert.True(ScreenKeys.Atajos.Count(a => a.Toma(k)) <= 1, $"{k} is taken by more than one shortcut.");

        Open(stored: [2]);
        RunFor(1);
        Send(new KeyPressed(Key.Digit3, Control: true));
        RunFor(0.5);
        var campo = O(App, "nombreInputField").GetRequired<InputField>();
        App.Ui.Focus(campo);
        Send(new TextTyped("¿Y?"));
        Assert.Equal("¿Y?", campo.Text);
        Assert.False(O(App, "PanelAtajos").ActiveSelf);
    }
}
