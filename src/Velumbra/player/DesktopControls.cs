using Velumbra.Catalogue;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Platform.Mpris;
using Velumbra.Screens;

namespace Velumbra.Player;

/// <summary>
/// The desktop's player controls on the episode screen. Each command from the session bus does what its button or
/// key does, through the same presses and seeks as the keyboard (so "Play_" and the play counts go out as from the
/// screen); each frame the player's state goes to the desktop, and the idle inhibitor follows the sound.
/// </summary>
public sealed class DesktopControls : Component
{
    /// <summary>A position this far from where playing would have taken it has jumped: a seek, a stop, a new start.</summary>
    private const long Salto = 1_000_000;

    /// <summary>Where track ids live on the bus, followed by the episode number.</summary>
    public const string PistaBase = "/org/velumbra/Episodio/";

    public Reproducir? reproductor;
    public ScreenKeys? teclas;
    public CargarContenidoDesdeJson? pantalla;

    private MediaState _anterior = MediaState.Idle;
    private MediaTrack? _pista;

    private IDesktopMedia? Media => Runtime.HasFeature<IDesktopMedia>() ? Runtime.Feature<IDesktopMedia>() : null;

    private IIdleInhibitor? Inhibidor => Runtime.HasFeature<IIdleInhibitor>() ? Runtime.Feature<IIdleInhibitor>() : null;

    protected override void FirstRun()
    {
        // What was sent before the screen could act on it is dropped rather than done late.
        while (Media?.TryTake(out _) == true)
        {
        }
    }

    protected override void EveryFrame()
    {
        if (Media is not { } media || reproductor is null)
            return;
        while (media.TryTake(out var command))
            Apply(command, media);

        var estado = Estado(reproductor);
        if (estado.Track != null && estado.Track == _anterior.Track && Math.Abs(estado.PositionMicroseconds - Esperada()) > Salto)
            media.Seeked(estado.PositionMicroseconds);
        media.Publish(estado);
        _anterior = estado;
        Inhibidor?.Hold(estado.Status == PlaybackStatus.Playing);
    }

    protected override void AppQuit() => Inhibidor?.Release();

    private long Esperada() =>
        _anterior.PositionMicroseconds + (_anterior.Status == PlaybackStatus.Playing ? (long)(Runtime.DeltaTime * _anterior.Rate * 1_000_000) : 0);

    private void Apply(MediaCommand command, IDesktopMedia media)
    {
        if (teclas is null || reproductor is null)
            return;
        var sonando = reproductor.State == PlaybackState.Playing;
        switch (command.Action)
        {
            case MediaAction.PlayPause:
            case MediaAction.Play when !sonando:
            case MediaAction.Pause when sonando:
                teclas.PlayPause();
                break;
            case MediaAction.Stop:
                teclas.Press(reproductor.stopButton);
                break;
            case MediaAction.Next:
                teclas.Press(reproductor.nextButton);
                break;
            case MediaAction.Previous:
                teclas.Press(reproductor.prevButton);
                break;
            case MediaAction.Seek:
                teclas.SeekBy(command.Microseconds / 1000);
                break;
            // A position for another episode than the one playing, or outside it, is ignored.
            case MediaAction.SetPosition when command.Track == _anterior.Track?.Track
                && command.Microseconds >= 0 && command.Microseconds <= _anterior.Track?.LengthMicroseconds:
                teclas.SeekTo(command.Microseconds / 1000);
                break;
            // The speed control's own choices; a rate outside them is ignored.
            case MediaAction.SetRate when command.Rate >= _anterior.MinimumRate && command.Rate <= _anterior.MaximumRate
                && reproductor.speedButton is { Enabled: true, Interactable: true } control && teclas.Reaches(control.Owner):
                reproductor.ChooseSpeed(ListeningState.Speeds.MinBy(v => Math.Abs(v - command.Rate)));
                break;
            case MediaAction.Raise:
                media.Raise();
                break;
            case MediaAction.Quit:
                Runtime.Quit();
                break;
        }
    }

    private MediaState Estado(Reproducir r)
    {
        if (Pista(r) is not { } pista)
            return MediaState.Idle;
        var controlable = Pulsable(r.pauseButton) || Pulsable(r.playButton);
        return new MediaState(
            r.State switch { PlaybackState.Playing => PlaybackStatus.Playing, PlaybackState.Paused => PlaybackStatus.Paused, _ => PlaybackStatus.Stopped },
            pista,
            r.PositionMs * 1000L,
            r.Speed,
            Pulsable(r.nextButton),
            Pulsable(r.prevButton),
            controlable,
            controlable,
            r.sliderTimer is { Interactable: true } && pista.LengthMicroseconds > 0,
            Pulsable(r.speedButton) ? ListeningState.Speeds[0] : r.Speed,
            Pulsable(r.speedButton) ? ListeningState.Speeds[^1] : r.Speed);
    }

    /// <summary>The episode loaded last, as the desktop names and shows it; null before the first play.</summary>
    private MediaTrack? Pista(Reproducir r)
    {
        var id = r.CurrentEpisodeId;
        if (pantalla is null || id < 0 || id >= pantalla.contListaAudios.Length)
            return _pista = null;
        var duracion = Math.Max(0, r.DurationMs) * 1000L;
        var ruta = PistaBase + (id + 1);
        if (_pista is { } p && p.Track == ruta && p.LengthMicroseconds == duracion)
            return p;
        var e = pantalla.contListaAudios[id];
        return _pista = new MediaTrack(ruta, e.tituloPodcast, e.entrevistado, Foto(e.nombreFotoChica), duracion);
    }

    /// <summary>The stored thumbnail as a file URL, when it is there.</summary>
    private string? Foto(string nombre)
    {
        if (!StorageTree.IsSafeName(nombre))
            return null;
        var ruta = Path.GetFullPath(Path.Combine(StorageTree.DataRoot(Services.DataDirectory.Path), StorageTree.FotosMiniatura, nombre));
        return File.Exists(ruta) ? new Uri(ruta).AbsoluteUri : null;
    }

    private static bool Pulsable(Button? b) => b is { Enabled: true, Interactable: true } && b.Owner.ActiveInHierarchy;
}
