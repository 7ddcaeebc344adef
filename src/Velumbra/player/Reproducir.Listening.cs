using Velumbra.Catalogue;
using Velumbra.Platform;

namespace Velumbra.Player;

/// <summary>Whether the current episode plays, is paused, or is stopped (also while loading, and after its end).</summary>
public enum PlaybackState
{
    Stopped,
    Playing,
    Paused,
}

public sealed partial class Reproducir
{
    private PlaybackState _state;
    private string? _episodio;
    private double _ultimoGuardado;

    /// <summary>Raised on the main thread when <see cref="State"/> or <see cref="CurrentEpisode"/> changes.</summary>
    public event Action? StateChanged;

    /// <summary>The player's state: this controller is its one owner; everything else reads it here.</summary>
    public PlaybackState State => _state;

    /// <summary>The <c>audioNombre</c> of the episode loaded last, or null before the first play.</summary>
    public string? CurrentEpisode => _episodio;

    /// <summary>The <c>idPodcast</c> of the episode loaded last; -1 before the first play.</summary>
    public int CurrentEpisodeId => _episodio is null ? -1 : audioReproduciendose;

    /// <summary>The position in the episode's own time, in milliseconds, whatever the speed.</summary>
    public int PositionMs => Player.CurrentPosition(musicID);

    public int DurationMs => Player.Duration(musicID);

    private ListeningState? Escucha => Runtime.HasFeature<ListeningState>() ? Runtime.Feature<ListeningState>() : null;

    /// <summary>Keeps where the current episode stands, while it is playing or paused.</summary>
    internal void GuardarPosicion()
    {
        _ultimoGuardado = Runtime.Time;
        if (_state == PlaybackState.Stopped || _episodio is not { } nombre)
            return;
        Escucha?.Remember(nombre, Player.CurrentPosition(musicID), Player.Duration(musicID));
    }

    private void CambiarEstado(PlaybackState estado, string? episodio)
    {
        if (estado == _state && episodio == _episodio)
            return;
        _state = estado;
        _episodio = episodio;
        StateChanged?.Invoke();
    }

    private void CambiarEstado(PlaybackState estado) => CambiarEstado(estado, _episodio);

    /// <summary>The catalogue's file name of the episode with id <paramref name="id"/>, or null when it is not loaded.</summary>
    private string? NombreDe(int id) =>
        FindInstance<CargarContenidoDesdeJson>() is { } pantalla && id >= 0 && id < pantalla.contListaAudios.Length
            ? pantalla.contListaAudios[id].audioNombre
            : null;

    /// <summary>Where the episode just loaded starts: its stored position, unless resuming is off.</summary>
    private int Reanudacion()
    {
        if (!Runtime.Feature<AppSettings>().ResumePlayback || _episodio is not { } nombre || Escucha is not { } escucha)
            return 0;
        return escucha.ResumeAt(nombre);
    }

    /// <summary>Every fixed step: the position is kept every <see cref="ListeningState.SaveInterval"/>, and an end is noticed.</summary>
    private void SeguirEscucha()
    {
        if (_state != PlaybackState.Playing)
            return;
        if (!Player.IsPlaying(musicID))
        {
            // Only the end stops a player behind the controller's back.
            if (_episodio is { } nombre)
                Escucha?.Finished(nombre, Player.Duration(musicID));
            bEstoyReproduciendo = false;
            CambiarEstado(PlaybackState.Stopped);
            return;
        }

        if (Runtime.Time - _ultimoGuardado >= ListeningState.SaveInterval.TotalSeconds)
            GuardarPosicion();
    }
}
