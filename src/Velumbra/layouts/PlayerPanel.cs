using System.Numerics;
using Velumbra.Catalogue;
using Velumbra.Engine.Audio;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Kit;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Player;
using Velumbra.Screens;
using static Velumbra.Engine.UI.Kit.LayoutKit;
using static Velumbra.Layouts.Palette;

namespace Velumbra.Layouts;

/// <summary>
/// The player panel along the bottom of "Main": the episode's picture and titles on the left, the five buttons with
/// the timeline under them at the right end, the description under them in the full panel. Hidden until the first play. The playback
/// starter and the slider's drag handler are wired here too, beside what they drive.
/// </summary>
public static class PlayerPanel
{
    private const float Boton = 40;

    /// <summary>The room at the panel's right end for the minimise and maximise buttons.</summary>
    public const float RightRoom = 72;

    private const float TimeWidth = 64, TimeGap = 8;

    private static TextStyle EnPanel(float size) => new(size, Light);

    public static void Build(SceneObject root, CargarContenidoDesdeJson c, Reproducir reproductor, ScreenReflow reflow)
    {
        var panel = Panel(root, "panelDeAudioReproducido", Place.Sized(0, PlayerPanelMotion.Maximizado), new Surface(BrandDark));
        // Along the top: the picture, the titles taking what is left, and the buttons over the timeline at the right end,
        // before the room of the minimise button.
        var row = panel.AddComponent<Stack>();
        row.Row = true;
        row.Gap = 8;
        row.Align = Align.Start;
        row.Padding = new Edges(16, 0, RightRoom, 0);
        // A window too low for the full panel has no minimise or maximise button: the titles take their room.
        reflow.forms.Add(r => row.Padding = row.Padding with { Right = r.Height < ScreenReflow.BarBelow ? 16 : RightRoom });
        var portada = Column(panel, "Cover", Place.Auto, padding: new Edges(0, 12, 4, 0)).Owner;
        c.fotoACambiarImage = Picture(portada, "fotoACambiarImage", Place.Sized(64, 64), null, keepAspect: false);
        // The titles float in their row, as the first one moves in when the panel opens.
        var titulos = Node(panel, "Titulos", Place.Grow());
        c.tituloUnoAudioText = Label(titulos, "tituloUnoAudioText", Place.Across(0, 14, 0, 28), "", EnPanel(TypeScale.Label));
        c.tituloDosAudioText = Label(titulos, "tituloDosAudioText", Place.Across(0, 46, 0, 24), "", EnPanel(TypeScale.Body));

        // Below the row, where the full panel shows it and the bar hides it under the window's edge.
        c.descripcionAudioActivoText = Label(panel, "descripcionAudioActivoText",
            new Place(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(92, PlayerPanelMotion.Minimizado),
                new Vector2(-92 - RightRoom, PlayerPanelMotion.Maximizado - PlayerPanelMotion.Minimizado - 12)), "", EnPanel(TypeScale.Small));

        var grupo = Column(panel, "ControlsGroup", Place.Auto, gap: 6, padding: new Edges(0, 6, 0, 0)).Owner;
        // The buttons stand over the timeline, past the time played, 4 units before the track.
        var botones = Row(grupo, "ButtonsRow", Place.Auto, gap: 12, padding: new Edges(TimeWidth + TimeGap - 4, 0, 0, 0), align: Align.Centre).Owner;
        var controles = Node(botones, "Controles", Place.Sized(320, Boton));
        reproductor.prevButton = Icono(controles, "prevButton", 28, "◀", barraAntes: true);
        reproductor.playButton = Icono(controles, "playButton", 84, "▶");
        reproductor.pauseButton = Pausa(controles, "pauseButton", 140, reproductor);
        reproductor.stopButton = Icono(controles, "stopButton", 196, "■");
        reproductor.nextButton = Icono(controles, "nextButton", 252, "▶", barraDespues: true);
        reproductor.playButton.OnClick.Add(reproductor.PlayPauseAudio);
        reproductor.pauseButton.OnClick.Add(reproductor.PlayPauseAudio);
        reproductor.stopButton.OnClick.Add(reproductor.StopAudio);
        reproductor.prevButton.OnClick.Add(reproductor.PrevAudio);
        reproductor.nextButton.OnClick.Add(reproductor.NextAudio);

        // The speed: each press the next one up, from the fastest back to the slowest; "[" and "]" step it too.
        reproductor.speedButton = Button(botones, "speedButton", Place.Sized(52, 26), Looks.Pill(States.OnPanel, TypeScale.Small), "1×", "speedText");
        reproductor.speedText = Caption(reproductor.speedButton, "speedText");
        reproductor.speedButton.OnClick.Add(reproductor.NextSpeed);

        var tiempo = EnPanel(TypeScale.Small);
        var linea = Row(grupo, "TimeRow", Place.Auto, gap: TimeGap, align: Align.Centre).Owner;
        reproductor.timerText = Label(linea, "timerText", Place.Sized(TimeWidth, 20), "00:00", tiempo.Aligned(TextAlignment.Right));
        var slider = Timeline(linea);
        reproductor.tiempoTotalText = Label(linea, "tiempoTotalText", Place.Sized(TimeWidth, 20), "00:00", tiempo.Aligned(TextAlignment.Left));
        reproductor.sliderTimer = slider;
        reproductor.bElAudioEnReproduccionEsLocal = true;

        var fuente = Node(root, "AudioStreaming", Place.Fill);
        var sonido = fuente.AddComponent<AudioSource>();
        var arranque = fuente.AddComponent<AudioStreaming>();
        var arrastre = slider.Owner.AddComponent<ControlSliderExtra>();
        arranque.ContenidoDesdeJson = c;
        arranque.Reproducir = reproductor;
        arranque.audioSource = sonido;
        arranque.timerActualText = reproductor.timerText;
        arranque.sliderTimer = slider;
        arranque.ControlSliderExtra = arrastre;
        arrastre.audioStreaming = arranque;
        arrastre.reproducir = reproductor;
        arrastre.audioSource = sonido;
        reproductor.sliderExtraScript = arrastre;

        panel.SetActive(false);
        c.panelDeAudioReproducido = panel;
    }

    /// <summary>The timeline, its pressable rectangle taller than the track drawn in it so that it is easy to catch.</summary>
    private static Slider Timeline(SceneObject row)
    {
        var slider = Slider(row, "sliderTimer", Place.Sized(316, 26), Looks.Timeline);
        slider.Interactable = false;
        return slider;
    }

    private static Button Icono(SceneObject parent, string name, float x, string glyph, bool barraAntes = false, bool barraDespues = false)
    {
        var button = Redondo(parent, name, x);
        var glifo = Label(button.Owner, "Icono", Place.Box(0, 0, Boton, Boton), glyph, new TextStyle(TypeScale.Small, OnBrand, TextAlignment.Center));
        var icono = Atenuar(button);
        icono.textos.Add(glifo);
        if (barraAntes || barraDespues)
        {
            // Previous and next: a bar before or after the arrow.
            glifo.Owner.GetRequired<RectTransform>().AnchoredPosition = new Vector2(barraAntes ? 3 : -3, 0);
            icono.imagenes.Add(Panel(button.Owner, "Barra", Place.Box(barraAntes ? 12 : 26, 13, 2, 14), new Surface(OnBrand)).GetRequired<Image>());
        }

        return button;
    }

    /// <summary>The pause button: two bars while the episode plays, the play triangle otherwise.</summary>
    private static Button Pausa(SceneObject parent, string name, float x, Reproducir reproductor)
    {
        var button = Redondo(parent, name, x);
        var icono = Atenuar(button);
        var glifo = button.Owner.AddComponent<PlayPauseGlyph>();
        glifo.reproductor = reproductor;
        foreach (var (barra, bx) in new[] { ("Barra1", 14f), ("Barra2", 22f) })
        {
            var o = Panel(button.Owner, barra, Place.Box(bx, 12, 4, 16), new Surface(OnBrand));
            icono.imagenes.Add(o.GetRequired<Image>());
            glifo.pausa.Add(o);
        }

        var play = Label(button.Owner, "IconoPlay", Place.Box(0, 0, Boton, Boton), "▶", new TextStyle(TypeScale.Small, OnBrand, TextAlignment.Center));
        icono.textos.Add(play);
        glifo.play = play.Owner;
        return button;
    }

    private static IconoSegunBoton Atenuar(Button button)
    {
        var icono = button.Owner.AddComponent<IconoSegunBoton>();
        icono.boton = button;
        icono.color = OnBrand;
        return icono;
    }

    private static Button Redondo(SceneObject parent, string name, float x)
    {
        var button = Button(parent, name, Place.Box(x, 0, Boton, Boton), new Surface(Brand, Radii.Pill(Boton)));
        button.Looks = States.OnPanel;
        return button;
    }
}
