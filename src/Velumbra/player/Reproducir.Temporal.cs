using System.Globalization;
using Velumbra.Catalogue;
using Velumbra.Engine.Services;
using Velumbra.Engine.Tasks;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Platform;

namespace Velumbra.Player;

public sealed partial class Reproducir
{
    /// <summary>The preparation overlay above the input-blocking panel, shown until the temporary play sounds.</summary>
    public Engine.Core.SceneObject? panelPreparando;

    public Text? mensajePreparandoText;

    private StepwiseTask? tareaTemporal;

    // The temporary download whose growing file the next load of the temporary file plays; set only around that call.
    private IFileDownload? fuenteTemporal;

    // The temporary download under way, until it is whole or has failed.
    private IFileDownload? descargaTemporal;

    /// <summary>The temporary transfer under way, of the episode with this file name; null when none.</summary>
    internal string? EpisodioTemporal { get; private set; }

    internal static string TextoPreparando(float fraccion) =>
        string.Create(CultureInfo.InvariantCulture, $"Preparando el episodio… {(int)(Math.Clamp(fraccion, 0, 1) * 100)} %");

    /// <summary>
    /// Starts <see cref="DescargaAudioTemporal"/> on this controller, so that the task belongs to it. A temporary
    /// play still under way ends first: one transfer into the temporary file at a time.
    /// </summary>
    public void DescargaATemporal(string urlDescarga, string audioNombre, int idAudioElegido, bool bEstaEnTmp)
    {
        tareaTemporal?.Stop();
        EpisodioTemporal = audioNombre;
        tareaTemporal = StartTask(DescargaAudioTemporal(urlDescarga, audioNombre, idAudioElegido, bEstaEnTmp), nameof(DescargaAudioTemporal));
    }

    /// <summary>
    /// Bound to the preparation overlay's "Cancelar" (and Escape): the temporary play ends before any sound, its
    /// partial file kept for the next press to continue, and input is free again.
    /// </summary>
    public void CancelarPreparacion()
    {
        if (panelPreparando is not { ActiveSelf: true })
            return;
        tareaTemporal?.Stop();
        if (Player.LoadProgress(musicID) < 1)
            Player.Release(musicID);
        SinReproduccion();
        OcultarPreparacion();
    }

    /// <summary>
    /// Downloads the episode into the temporary file and plays it from there while it arrives. The body streams to a
    /// partial file renamed into place once whole; as soon as the server has said its length, the media player opens
    /// the growing file and starts once about three seconds of audio are in (the overlay counts towards that), and
    /// its decoder waits for what has not arrived. The transfer is bounded by the HTTP service's idle time-out, so a
    /// stalled server ends in the error path like a failed one; a failure after the sound began stops playback.
    /// </summary>
    private IEnumerable<Wait?> DescargaAudioTemporal(string urlDescarga, string audioNombre, int idAudioElegido, bool bEstaEnTmp)
    {
        var carpeta = Services.DataDirectory.Path + "/" + StorageTree.Saves + StorageTree.Tmp;
        using var www = Services.Http.GetToFile(urlDescarga, carpeta + StorageTree.PodcastTmp, ResponseCaps.Episode);
        descargaTemporal = www;
        try
        {
            MostrarPreparacion(0);
            // Without a length the file cannot be read as it grows: it is played once whole, as before.
            while (!www.IsDone && www.Error == null && www.Length is null)
                yield return Wait.ForProgress(www);

            if (www.Error is { } error)
            {
                FalloTemporal(www, error);
                yield break;
            }

            Services.Log.Line("Se descargo audio tmp");
            Directory.CreateDirectory(carpeta);
            if (Directory.Exists(carpeta))
                Services.Log.Line("existe dir tmp");
            var arranque = FindInstance<AudioStreaming>()
                ?? throw new InvalidOperationException("The temporary play needs AudioStreaming in the scene.");
            fuenteTemporal = www;
            try
            {
                arranque.ReproducirAudio(urlDescarga, audioNombre, idAudioElegido, true);
            }
            finally
            {
                fuenteTemporal = null;
            }

            SetSliderInteractable(true);
            var cargado = musicID;
            while (!www.IsDone && www.Error == null)
            {
                var preparando = panelPreparando is { ActiveSelf: true };
                if (preparando)
                    MostrarPreparacion(Player.LoadProgress(cargado));
                // The preparation counts towards a few seconds of audio, far finer than the file's hundredths: it is
                // followed every frame; once it plays, only the transfer's steps and its end matter.
                yield return preparando ? Wait.NextFrame : Wait.ForProgress(www);
            }

            if (www.Error is { } corte)
            {
                if (cargado == musicID)
                {
                    Player.Release(musicID);
                    SinReproduccion();
                }

                FalloTemporal(www, corte);
                yield break;
            }

            www.Dispose();
            Services.Assets.UnloadUnusedAssets();
        }
        finally
        {
            descargaTemporal = null;
            EpisodioTemporal = null;
        }
    }

    /// <summary>The load of the temporary file: from the growing file while its download runs, else from the file in place.</summary>
    private int CargarTemporal(string ruta)
    {
        if (fuenteTemporal is { IsDone: false } fuente)
            return Player.LoadGrowing(fuente.OpenReader(), AfterLoad, NoSePudoCargar);
        return Player.Load(ruta, true, true, AfterLoad, true, NoSePudoCargar);
    }

    private void FalloTemporal(IFileDownload www, string error)
    {
        Services.Log.Line("error al reproducir audio: " + error);
        Services.Log.Error(error);
        // A folder that cannot be written is not a matter of the connection.
        MostrarError(www.IsStorageError ? TextoErrorCarga : TextoErrorDescarga);
        OcultarPreparacion();
    }

    /// <summary>Whether a failed load is the temporary download's failure, which that task reports itself.</summary>
    private bool FalloDeLaDescargaTemporal => descargaTemporal is { IsDone: true, Error: not null };

    private void MostrarPreparacion(float fraccion)
    {
        if (mensajePreparandoText != null)
            mensajePreparandoText.Content = TextoPreparando(fraccion);
        panelPreparando?.SetActive(true);
    }

    private void OcultarPreparacion()
    {
        panelPreparando?.SetActive(false);
        noInteraccionPanel?.SetActive(false);
    }
}
