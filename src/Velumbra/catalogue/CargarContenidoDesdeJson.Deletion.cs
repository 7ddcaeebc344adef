namespace Velumbra.Catalogue;

public sealed partial class CargarContenidoDesdeJson
{
    /// <summary>Bound to the confirming control of the overlay: deletes the stored episode <see cref="nombreDeAudioABorrar"/> and rebuilds.</summary>
    public void BorrarAudioEnDispositivo()
    {
        var archivo = pathGeneral + StorageTree.Audios + nombreDeAudioABorrar;
        if (!StorageTree.IsSafeName(nombreDeAudioABorrar))
            Services.Log.Error(StorageTree.Refusal(nombreDeAudioABorrar));
        else if (File.Exists(archivo))
        {
            File.Delete(archivo);
            if (Runtime.HasFeature<Player.ListeningState>())
                Runtime.Feature<Player.ListeningState>().Forget(nombreDeAudioABorrar);
        }
        ControlPantallaDeCarga(TextoActualizando, false);
        Services.Analytics.CustomEvent("Borrado_" + nombreDeAudioABorrar);
        CargarContenidoEnApp();
    }
}
