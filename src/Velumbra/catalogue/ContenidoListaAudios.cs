namespace Velumbra.Catalogue;

public sealed partial class CargarContenidoDesdeJson
{
    /// <summary>One catalogue line; the field names are the line's JSON keys. Never changed after parsing.</summary>
    public sealed class ContenidoListaAudios
    {
        /// <summary>The keys without which a line is no episode: it could not be named, played or saved.</summary>
        public static readonly string[] Requeridos = [nameof(idPodcast), nameof(tituloPodcast), nameof(audioNombre)];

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
}
