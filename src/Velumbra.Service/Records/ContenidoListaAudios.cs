namespace Velumbra.Service.Records;

/// <summary>One catalogue line. Field order is the key order of the published line.</summary>
internal sealed class ContenidoListaAudios
{
    public int idPodcast;
    public string tituloPodcast = "";
    public string entrevistado = "";
    public string descripcion = "";
    public string descripcionResumida = "";
    public string fecha = "";
    public string duracion = "";
    public string nombreFotoChica = "";
    public string nombreFotoGrande = "";
    public string audioURL = "";
    public string audioNombre = "";
}
