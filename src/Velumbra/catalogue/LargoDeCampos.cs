namespace Velumbra.Catalogue;

/// <summary>
/// The sane length of a catalogue line's texts. A text the screen shows that is longer is cut, ending in "…"; a name
/// or address that is longer makes the line one that does not read, since a cut one would name another file.
/// </summary>
public static class LargoDeCampos
{
    public const int Maximo = 4000;

    // More cuts than these are told as one count, so a catalogue of long lines cannot flood the log at every start.
    private const int AvisosContados = 10;

    /// <summary>
    /// Cuts the shown texts of the entry on line <paramref name="linea"/> and adds what it cut to <paramref name="avisos"/>;
    /// throws <see cref="InvalidDataException"/> for a name or address over the length.
    /// </summary>
    public static void Acotar(CargarContenidoDesdeJson.ContenidoListaAudios e, int linea, Avisos avisos)
    {
        foreach (var (campo, valor) in new[] { (nameof(e.nombreFotoChica), e.nombreFotoChica), (nameof(e.nombreFotoGrande), e.nombreFotoGrande),
                     (nameof(e.audioURL), e.audioURL), (nameof(e.audioNombre), e.audioNombre) })
        {
            if (valor.Length > Maximo)
                throw new InvalidDataException($"la línea {linea} no es un episodio: {campo} tiene {valor.Length} caracteres y el máximo es {Maximo}");
        }

        e.tituloPodcast = Cortar(e.tituloPodcast, nameof(e.tituloPodcast), linea, avisos);
        e.entrevistado = Cortar(e.entrevistado, nameof(e.entrevistado), linea, avisos);
        e.descripcion = Cortar(e.descripcion, nameof(e.descripcion), linea, avisos);
        e.descripcionResumida = Cortar(e.descripcionResumida, nameof(e.descripcionResumida), linea, avisos);
        e.fecha = Cortar(e.fecha, nameof(e.fecha), linea, avisos);
        e.duracion = Cortar(e.duracion, nameof(e.duracion), linea, avisos);
    }

    private static string Cortar(string texto, string campo, int linea, Avisos avisos)
    {
        if (texto.Length <= Maximo)
            return texto;
        // The ellipsis takes the last place; a character of two halves stays whole.
        var largo = Maximo - 1;
        if (char.IsHighSurrogate(texto[largo - 1]))
            largo--;
        avisos.Add($"la línea {linea} del catálogo tiene un {campo} de {texto.Length} caracteres: se muestra cortado a {Maximo}");
        return string.Concat(texto.AsSpan(0, largo), "…");
    }

    /// <summary>What the reading cut, to be logged once the catalogue is taken.</summary>
    public sealed class Avisos
    {
        private readonly List<string> _primeros = [];
        private int _mas;

        public void Add(string aviso)
        {
            if (_primeros.Count < AvisosContados)
                _primeros.Add(aviso);
            else
                _mas++;
        }

        public IEnumerable<string> Lineas => _mas == 0 ? _primeros : [.. _primeros, $"y {_mas} textos más del catálogo, cortados a {Maximo} caracteres"];
    }
}
