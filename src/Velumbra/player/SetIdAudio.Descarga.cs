using Velumbra.Catalogue;
using Velumbra.Startup;

namespace Velumbra.Player;

public sealed partial class SetIdAudio
{
    internal const string TextoBorrar = "¿Seguro que desea borrar el podcast?";
    internal const string TextoErrorDescarga = "Error descargando, por favor revise su conexión a internet";
    internal const string TextoErrorGuardado =
        "No se pudo guardar el episodio en este equipo. Compruebe que queda espacio libre en el disco y que puede escribir en la carpeta de datos.";

    /// <summary>
    /// Bound to the download button. On a stored episode the press asks to delete it: the episode screen's loading
    /// overlay shows the question with its buttons, whose confirming control deletes. On an episode downloading or
    /// waiting its turn it asks whether to cancel that. Otherwise, when the probe reaches the Internet, the episode
    /// joins the background downloads; when it does not, the overlay says so.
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

        var descargas = FindInstance<EpisodeDownloads>()
            ?? throw new InvalidOperationException("The download button needs the downloads (EpisodeDownloads) in the scene.");
        if (descargas.Tiene(audioNombre))
        {
            descargas.PreguntarCancelar(audioNombre);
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
            descargas.Pedir(this, pathGeneral);
        else
        {
            pantalla.ControlPantallaDeCarga(TextoErrorDescarga, false);
            StartTask(pantalla.QuitandoPantalla(), nameof(CargarContenidoDesdeJson.QuitandoPantalla));
        }
    }

    // One string for every record: ten thousand episodes would otherwise keep ten thousand copies of the same path.
    private string CarpetaDeAudios => string.Intern(StorageTree.DataRoot(Services.DataDirectory.Path) + StorageTree.Audios);

    private CargarContenidoDesdeJson Pantalla() => FindInstance<CargarContenidoDesdeJson>()
        ?? throw new InvalidOperationException("The download button needs the episode screen (CargarContenidoDesdeJson) in the scene.");
}
