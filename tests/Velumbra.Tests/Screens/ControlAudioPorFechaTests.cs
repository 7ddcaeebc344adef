/*
 * Checks which of four interviews the featured panel shows for a given date, and that it sets its
 * objects instead of relying on how they stood. FeaturedPanel wires the objects by hand on a
 * ScreenBench with a fixed date and steps one frame, after which the component has picked its
 * state. The tests then compare the component and its objects with tables indexed by that state, 0
 * to 3.
 */
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Textures;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Player;
using Velumbra.Screens;
using Velumbra.Tests.Support;

namespace Velumbra.Tests.Screens;

/// <summary>The featured panel chooses its interview by month and day, whatever the year and whatever it showed before.</summary>
public class ControlAudioPorFechaTests
{
    /// <summary>
    /// The index is the state. Datos, Tratamientos and Visibles use the same one, so the four
    /// tables must keep the same order and length.
    /// </summary>
    private static readonly string[] Titulos =
    [
        "¿Es posible atender a mis pacientes vía Internet?",
        "La digitalización en la \"nueva normalidad\"",
        "Impacto de COVID en padecimientos con Dermatitis",
        "Impacto de COVID en pacientes con psoriasis",
    ];

    private static readonly (string Duracion, string Fecha)[] Datos =
        [("21:04", "20 de Mayo 2020"), ("12:49", "03 de Junio 2020"), ("11:09", "17 de Junio 2020"), ("00:00", "01 de Julio 2020")];

    /// <summary>
    /// The trailing space matters: the length of an entry marks where the guest's name begins.
    /// </summary>
    private static readonly string[] Tratamientos = ["Con el Dr. ", "Con el Dr. ", "Con la Dra. ", "Con el Dr. "];

    // Element objects shown and message objects shown, by state.
    private static readonly (bool[] Elementos, bool[] Mensajes)[] Visibles =
    [
        ([false, false, false, false], [true, true, true]),
        ([true, true, false, false], [false, true, true]),
        ([false, true, true, false], [false, false, true]),
        ([false, false, true, true], [false, false, false]),
    ];

    /// <summary>
    /// The rows stand on both sides of each change: 2 and 3 June, 16 and 17 June, 30 June and 1
    /// July. March 2031 gives 0 and August 2019 gives 3, so the year plays no part.
    /// </summary>
    [Theory]
    [InlineData(2026, 1, 1, 0)]
    [InlineData(2026, 5, 31, 0)]
    [InlineData(2026, 6, 1, 0)]
    [InlineData(2026, 6, 2, 0)]
    [InlineData(2026, 6, 3, 1)]
    [InlineData(2026, 6, 16, 1)]
    [InlineData(2026, 6, 17, 2)]
    [InlineData(2026, 6, 30, 2)]
    [InlineData(2026, 7, 1, 3)]
    [InlineData(2026, 12, 31, 3)]
    [InlineData(2031, 3, 10, 0)]
    [InlineData(2019, 8, 20, 3)]
    public void The_date_picks_the_state_and_the_panel_shows_it_from_any_earlier_look(int year, int month, int day, int k)
    {
        // The elements start shown and the messages hidden, then the reverse. An object the
        // component failed to set would keep its earlier look and be wrong in one of the two
        // passes.
        foreach (var shownBefore in new[] { true, false })
        {
            // One minute before midnight, so a late hour must not tip a day into the next state: 2
            // June at 23:59 is still 0.
            var panel = new FeaturedPanel(new DateTime(year, month, day, 23, 59, 0), shownBefore);
            var c = panel.Component;

            Assert.Equal(k, c.idContenidoAMostrar);
            Assert.Equal(Visibles[k].Elementos, panel.Elementos.Select(o => o.ActiveSelf));
            Assert.Equal(Visibles[k].Mensajes, panel.Mensajes.Select(o => o.ActiveSelf));
            // Compared by reference, because the pictures are all made from empty textures and
            // only identity tells them apart.
            Assert.Same(panel.Pictures[k], c.imgPrincipal_Image!.Sprite);
            Assert.Equal(Titulos[k], c.titulo_Text!.Content);
            Assert.Equal(Datos[k], (c.duracion_Text!.Content, c.fechaMostrada_Text!.Content));
            Assert.Equal(k, panel.Play.idDelAudio);

            var guest = c.subtitulo_Text!.Content;
            Assert.StartsWith(Tratamientos[k], guest, StringComparison.Ordinal);
            Assert.True(guest.Length > Tratamientos[k].Length + 5, $"'{guest}' names no one.");
            // Skips the four characters of "Con ", so a subtitle starting "Con la Dra. " needs a
            // description starting "Entrevista con la Dra. ".
            Assert.StartsWith("Entrevista con " + guest["Con ".Length..], c.descripcion_Tex!.Content, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_guest_of_the_second_interview_is_the_first_ones_and_each_description_is_its_own()
    {
        var guests = Enumerable.Range(0, 4).Select(k => FeaturedPanel.ForState(k).subtitulo_Text!.Content).ToArray();
        var descriptions = Enumerable.Range(0, 4).Select(k => FeaturedPanel.ForState(k).descripcion_Tex!.Content).ToArray();

        Assert.Equal(guests[0], guests[1]);
        // Three different guests among four states, with 0 and 1 sharing one, means that 2 and 3
        // each have their own.
        Assert.Equal(3, guests.Distinct().Count());
        Assert.Equal(4, descriptions.Distinct().Count());
        Assert.All(descriptions, d => Assert.EndsWith(".", d, StringComparison.Ordinal));
    }

    [Fact]
    public void The_state_is_chosen_once_and_kept_when_the_date_passes_a_release()
    {
        var panel = new FeaturedPanel(new DateTime(2026, 6, 16, 23, 59, 50), shownBefore: false);
        // The clock passes midnight into 17 June, a date that gives state 2 to a new panel, and
        // two seconds of frames run. This panel must stay at 1.
        panel.Bench.Date.Now = new DateTime(2026, 6, 17, 0, 0, 10);
        panel.Bench.Host.Advance(2);

        Assert.Equal(1, panel.Component.idContenidoAMostrar);
        Assert.Equal(Titulos[1], panel.Component.titulo_Text!.Content);
    }

    /// <summary>The panel's objects as a layout wires them: four pictures, four elements, three messages, a play button.</summary>
    private sealed class FeaturedPanel
    {
        public FeaturedPanel(DateTime date, bool shownBefore)
        {
            Bench = new ScreenBench(date);
            var root = Bench.Scene.CreateObject("panelDestacado");
            Component = root.AddComponent<ControlAudioPorFecha>();
            Component.imgPrincipal_Image = root.CreateChild("imgPrincipal_Image").AddComponent<Image>();
            Component.titulo_Text = root.CreateChild("titulo_Text").AddComponent<Text>();
            Component.subtitulo_Text = root.CreateChild("subtitulo_Text").AddComponent<Text>();
            Component.descripcion_Tex = root.CreateChild("descripcion_Tex").AddComponent<Text>();
            Component.duracion_Text = root.CreateChild("duracion_Text").AddComponent<Text>();
            Component.fechaMostrada_Text = root.CreateChild("fechaMostrada_Text").AddComponent<Text>();
            var play = root.CreateChild("btnPlayAudio_GO");
            Play = play.AddComponent<IdDelBotonPlayGeneral>();
            // A value no state uses: an id of 0 after the step can then only have been written by
            // the component.
            Play.idDelAudio = -1;
            Component.btnPlayAudio_GO = play;
            var textures = new HeadlessTextures();
            // ToArray fixes the instances. Left lazy, each enumeration would create new sprites
            // and the comparison by reference could not hold; the objects below need it for the
            // same reason.
            Pictures = Enumerable.Range(0, 4).Select(_ => (Sprite?)Sprite.Whole(textures.CreateEmpty())).ToArray();
            Component.spritesImgPrincipal_Sprite = Pictures;
            Elementos = Enumerable.Range(0, 4).Select(i => root.CreateChild($"elemento{i}")).ToArray();
            Mensajes = Enumerable.Range(0, 3).Select(i => root.CreateChild($"mensaje{i}")).ToArray();
            foreach (var o in Elementos)
                o.SetActive(shownBefore);
            foreach (var o in Mensajes)
                o.SetActive(!shownBefore);
            Component.goElementosActivos_GO = Elementos;
            Component.goMensajes_GO = Mensajes;
            // Comes last, so that the state is chosen with every object wired and its earlier look
            // in place.
            Bench.Host.Step();
        }

        public ScreenBench Bench { get; }

        public ControlAudioPorFecha Component { get; }

        public IdDelBotonPlayGeneral Play { get; }

        public Sprite?[] Pictures { get; }

        public SceneObject[] Elementos { get; }

        public SceneObject[] Mensajes { get; }

        /// <summary>
        /// Takes a date well inside the range of state k, such as 5 June for 1 and 20 June for 2.
        /// Only 0 to 3 are valid; another index throws.
        /// </summary>
        public static ControlAudioPorFecha ForState(int k)
        {
            var dates = new[] { new DateTime(2026, 2, 1), new DateTime(2026, 6, 5), new DateTime(2026, 6, 20), new DateTime(2026, 9, 1) };
            return new FeaturedPanel(dates[k], shownBefore: false).Component;
        }
    }
}
