using Velumbra.Catalogue;
using Velumbra.Engine.Services;
using Velumbra.Engine.Tasks;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Hosting;
using Velumbra.Platform;
using Velumbra.Startup;

namespace Velumbra.Player;

public sealed partial class SetIdAudio
{
    internal const string TextoBorrar = "¿Seguro que desea borrar el podcast?";
    internal const string TextoErrorDescarga = "Error descargando, por favor revise su conexión a internet";
    internal const string TextoErrorGuardado =
        "No se pudo guardar el episodio en este equipo. Compruebe que queda espacio libre en el disco y que puede escribir en la carpeta de datos.";

    private IFileDownload? descargaEnCurso;

    /// <summary>
    /// Bound to the download button. On a stored episode the press asks to delete it: the episode screen's loading
    /// overlay shows the question with its buttons, whose confirming control deletes. Otherwise, when the probe
    /// reaches the Internet, input is blocked and the episode downloads; when it does not, the overlay says so.
    /// </summary>
    public void ApreteBotonDescargar()
    {
        var pantalla = Pantalla();
        if (yaTengoElAudioDescargado)
        {
            pantalla.nombreDeAudioABorrar = audioNombre;
            pantalla.ControlPantallaDeCarga(TextoBorrar, true);
            return;
        }

        if (!StorageTree.IsSafeName(audioNombre))
        {
            Services.Log.Error(StorageTree.Refusal(audioNombre));
            return;
        }

        // A press can reach a button cloned in the frame before, ahead of its first run.
        if (pathGeneral.Length == 0)
            pathGeneral = CarpetaDeAudios;
        if (this.CheckForInternetConnection())
        {
            Reproductor().noInteraccionPanel?.SetActive(true);
            StartTask(DescargaContenido(urlDelAudioActivo, audioNombre), nameof(DescargaContenido));
        }
        else
        {
            pantalla.ControlPantallaDeCarga(TextoErrorDescarga, false);
            StartTask(pantalla.QuitandoPantalla(), nameof(CargarContenidoDesdeJson.QuitandoPantalla));
        }
    }

    // A download under way when the app quits stops here; its partial file stays for the next press to resume.
    protected override void AppQuit() => descargaEnCurso?.Dispose();

    /// <summary>
    /// The episode's MP3 streams into a partial file beside <paramref name="nameFile"/> and takes that name only when
    /// whole. The task stopping (its object destroyed with the scene) cancels the transfer and keeps the partial file.
    /// </summary>
    private IEnumerable<Wait?> DescargaContenido(string urlDescarga, string nameFile)
    {
        var pantalla = Pantalla();
        using var www = Services.Http.GetToFile(urlDescarga, pathGeneral + nameFile, ResponseCaps.Episode);
        descargaEnCurso = www;
        var anunciada = false;
        while (!www.IsDone && www.Error == null)
        {
            if (loadingDescargaImage != null)
                loadingDescargaImage.FillAmount = www.Progress;
            if (!anunciada && www.Length is { } esperados)
            {
                BenchEvents.Emit("download-start", ("expected", esperados));
                anunciada = true;
            }

            yield return null;
        }

        descargaEnCurso = null;
        if (www.Error is { } error)
        {
            Fallo(pantalla, www, error);
            yield break;
        }

        BenchEvents.Emit("download-done", ("bytes", www.BytesStored));
        if (loadingDescargaImage != null)
            loadingDescargaImage.FillAmount = 1;
        if (GetComponent<Image>() is { } icono)
            icono.Sprite = audioDescargadoSprite;
        if (textoDescagaText != null)
            textoDescagaText.Content = CargarContenidoDesdeJson.TextoGuardado;
        yaTengoElAudioDescargado = true;
        if (btnPlay?.GetComponent<SetIdAudio>() is { } play)
            play.yaTengoElAudioDescargado = true;
        if (loadingDescargaImage != null)
            loadingDescargaImage.FillAmount = 0;

        // The folder and the file are already in place: the transfer wrote them as the body arrived.
        Services.Assets.UnloadUnusedAssets();
        www.Dispose();
        pantalla.ActualizarContenido();
        Reproductor().noInteraccionPanel?.SetActive(false);
        Services.Analytics.CustomEvent("Descargado_" + nameFile);
    }

    /// <summary>Nothing was stored: the state text, pictures, flags and fill stay as they were, and input is free again.</summary>
    private void Fallo(CargarContenidoDesdeJson pantalla, IFileDownload www, string error)
    {
        if (www.IsStorageError)
        {
            Services.Log.Error(error);
            pantalla.ControlPantallaDeCarga(TextoErrorGuardado, false);
        }
        else
        {
            Services.Log.Line("error descargando audio: " + error);
            Services.Log.Error(error);
            pantalla.ControlPantallaDeCarga(TextoErrorDescarga, false);
        }

        StartTask(pantalla.QuitandoPantalla(), nameof(CargarContenidoDesdeJson.QuitandoPantalla));
        Reproductor().noInteraccionPanel?.SetActive(false);
        www.Dispose();
    }

    private string CarpetaDeAudios => StorageTree.DataRoot(Services.DataDirectory.Path) + StorageTree.Audios;

    private CargarContenidoDesdeJson Pantalla() => FindInstance<CargarContenidoDesdeJson>()
        ?? throw new InvalidOperationException("The download button needs the episode screen (CargarContenidoDesdeJson) in the scene.");

    private Reproducir Reproductor() => FindInstance<Reproducir>()
        ?? throw new InvalidOperationException("The download button needs the player controller (Reproducir) in the scene.");
}
