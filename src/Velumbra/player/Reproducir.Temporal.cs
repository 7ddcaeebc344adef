using Velumbra.Catalogue;
using Velumbra.Engine.Tasks;
using Velumbra.Platform;

namespace Velumbra.Player;

public sealed partial class Reproducir
{
    /// <summary>Starts <see cref="DescargaAudioTemporal"/> on this controller, so that the task belongs to it.</summary>
    public void DescargaATemporal(string urlDescarga, string audioNombre, int idAudioElegido, bool bEstaEnTmp) =>
        StartTask(DescargaAudioTemporal(urlDescarga, audioNombre, idAudioElegido, bEstaEnTmp), nameof(DescargaAudioTemporal));

    /// <summary>
    /// Downloads the episode into the temporary file, then plays it from there. The transfer is bounded by the HTTP
    /// service's idle time-out, so a stalled server ends in the error path like a failed one.
    /// </summary>
    private IEnumerable<Wait?> DescargaAudioTemporal(string urlDescarga, string audioNombre, int idAudioElegido, bool bEstaEnTmp)
    {
        var carpeta = Services.DataDirectory.Path + "/" + StorageTree.Saves + StorageTree.Tmp;
        var www = Services.Http.Get(urlDescarga, ResponseCaps.Episode);
        try
        {
            while (!www.IsDone && www.Error == null)
                yield return Wait.NextFrame;

            if (www.Error is { } error)
            {
                Services.Log.Line("error al reproducir audio: " + error);
                Services.Log.Error(error);
                MostrarError(TextoErrorDescarga);
                noInteraccionPanel?.SetActive(false);
                yield break;
            }

            Services.Log.Line("Se descargo audio tmp");
            Directory.CreateDirectory(carpeta);
            if (Directory.Exists(carpeta))
                Services.Log.Line("existe dir tmp");
            // Written beside and renamed into place on a worker, so the frame does not wait for the disk.
            Task? escritura = StorageTree.WriteAtomicallyAsync(carpeta + StorageTree.PodcastTmp, www.Bytes);
            yield return Wait.Until(() => escritura.IsCompleted);
            var fallo = escritura.Exception?.InnerException;
            // The write holds the body; let go of it so the collection below can free it.
            escritura = null;
            if (fallo != null)
            {
                Services.Log.Error($"no se pudo guardar {carpeta + StorageTree.PodcastTmp}: {fallo.Message}");
                MostrarError(TextoErrorCarga);
                noInteraccionPanel?.SetActive(false);
                yield break;
            }

            www.Dispose();
            Services.Assets.UnloadUnusedAssets();
            var arranque = FindInstance<AudioStreaming>()
                ?? throw new InvalidOperationException("The temporary play needs AudioStreaming in the scene.");
            arranque.ReproducirAudio(urlDescarga, audioNombre, idAudioElegido, true);
            SetSliderInteractable(true);
        }
        finally
        {
            www.Dispose();
        }
    }
}
