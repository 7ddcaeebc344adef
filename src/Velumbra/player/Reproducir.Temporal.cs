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
    /// Downloads the episode into the temporary file, then plays it from there. The body streams to a partial file
    /// renamed into place once whole, so memory does not hold the episode and the file left by the previous temporary
    /// play is replaced only by a complete one. The transfer is bounded by the HTTP service's idle time-out, so a
    /// stalled server ends in the error path like a failed one.
    /// </summary>
    private IEnumerable<Wait?> DescargaAudioTemporal(string urlDescarga, string audioNombre, int idAudioElegido, bool bEstaEnTmp)
    {
        var carpeta = Services.DataDirectory.Path + "/" + StorageTree.Saves + StorageTree.Tmp;
        using var www = Services.Http.GetToFile(urlDescarga, carpeta + StorageTree.PodcastTmp, ResponseCaps.Episode);
        while (!www.IsDone && www.Error == null)
            yield return Wait.NextFrame;

        if (www.Error is { } error)
        {
            Services.Log.Line("error al reproducir audio: " + error);
            Services.Log.Error(error);
            // A folder that cannot be written is not a matter of the connection.
            MostrarError(www.IsStorageError ? TextoErrorCarga : TextoErrorDescarga);
            noInteraccionPanel?.SetActive(false);
            yield break;
        }

        Services.Log.Line("Se descargo audio tmp");
        Directory.CreateDirectory(carpeta);
        if (Directory.Exists(carpeta))
            Services.Log.Line("existe dir tmp");
        www.Dispose();
        Services.Assets.UnloadUnusedAssets();
        var arranque = FindInstance<AudioStreaming>()
            ?? throw new InvalidOperationException("The temporary play needs AudioStreaming in the scene.");
        arranque.ReproducirAudio(urlDescarga, audioNombre, idAudioElegido, true);
        SetSliderInteractable(true);
    }
}
