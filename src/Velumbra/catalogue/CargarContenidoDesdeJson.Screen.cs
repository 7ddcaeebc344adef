using System.Diagnostics;
using Velumbra.Engine.Core;
using Velumbra.Engine.Tasks;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Scrolling;
using Velumbra.Engine.UI.Textures;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Hosting;
using Velumbra.Player;

namespace Velumbra.Catalogue;

public sealed partial class CargarContenidoDesdeJson
{
    internal const string TextoDescargar = "Descargar";
    internal const string TextoGuardado = "Guardado";

    /// <summary>The list element's children that show its listening mark and that it plays.</summary>
    public const string MarkName = "MarcaEscuchaText";
    public const string PlayingMarkName = "MarcaReproduciendo";

    /// <summary>Elements built in the build's own frame whatever the time: more than a screen shows, with the rows around.</summary>
    private const int FilasDelPrimerCuadro = 48;

    /// <summary>Rows above the view built in that first frame, for a wheel turn upwards.</summary>
    private const int FilasSobreLaVista = 8;

    /// <summary>The main thread's time for list elements in each later frame.</summary>
    private const double MsDeListadoPorCuadro = 6;

    private static readonly RectF RectMiniatura = new(0, 0, 512, 512);

    private static readonly RectF RectPortada = new(0, 0, 1024, 512);

    private StepwiseTask? _listado;

    /// <summary>Rebuilds the episode screen from the catalogue in memory and the episode files found on the device.</summary>
    public void ActualizarContenido() => CargarContenidoEnApp();

    /// <summary>Shows the player panel again, filled from the catalogue entry at position <paramref name="idDelAudioActivo"/>.</summary>
    public void LlenarContenidoReproductor(int idDelAudioActivo)
    {
        if (idDelAudioActivo < 0 || idDelAudioActivo >= contListaAudios.Length)
        {
            Services.Log.Error($"el episodio {idDelAudioActivo} no está en el catálogo cargado ({contListaAudios.Length} episodios)");
            return;
        }

        var e = contListaAudios[idDelAudioActivo];
        panelDeAudioReproducido?.SetActive(false);
        SetText(tituloUnoAudioText, e.tituloPodcast);
        SetText(tituloDosAudioText, e.tituloPodcast);
        if (fotoACambiarImage != null)
            fotoACambiarImage.Sprite = PictureOrNone(fotosChicas[idDelAudioActivo], RectMiniatura);
        SetText(descripcionAudioActivoText, e.descripcion);
        panelDeAudioReproducido?.SetActive(true);
    }

    private void CargarContenidoEnApp()
    {
        RevisarContenidoCarpetaAudios();
        Services.Log.Line("Cargar contenido");
        var n = contListaAudios.Length;
        listeningRows?.Clear();
        descargas?.Clear();
        if (Runtime.HasFeature<ListeningState>() && contListaAudios.Length > 0)
            Runtime.Feature<ListeningState>().Saw(contListaAudios.Max(e => e.idPodcast));

        LlenarSeccionPrincipal(contListaAudios[n - 1]);
        if (n >= 3)
        {
            LlenarRanura(1, n - 2);
            LlenarRanura(0, n - 3);
        }
        else if (n == 2)
        {
            espaciosAudiosAnteriores[0]?.SetActive(false);
            LlenarRanura(1, 0);
        }
        else
        {
            espaciosAudiosAnteriores[0]?.SetActive(false);
            espaciosAudiosAnteriores[1]?.SetActive(false);
        }

        EmpezarListado(n);
        panelLoading?.SetActive(false);
        seccionPrincipal?.SetActive(false);
        VistaCambiada?.Invoke();
    }

    private void RevisarContenidoCarpetaAudios()
    {
        var carpeta = pathGeneral + StorageTree.Audios;
        if (!Directory.Exists(carpeta))
            return;
        nombreAudiosEnLista.Clear();
        cantDeAudiosDescargados = 0;
        foreach (var archivo in Directory.EnumerateFiles(carpeta))
        {
            var nombre = Path.GetFileName(archivo);
            if (!nombre.EndsWith(".mp3", StringComparison.Ordinal))
                continue;
            nombreAudiosEnLista.Add(nombre);
            cantDeAudiosDescargados++;
        }
    }

    private void LlenarSeccionPrincipal(ContenidoListaAudios l)
    {
        SetText(tituloPrincipalText, l.tituloPodcast);
        SetText(entrevistadoPrincipalText, l.entrevistado);
        SetText(descripcionPrincipalText, l.descripcion);
        SetText(fechaPrincipalText, l.fecha);
        SetText(duracionPrincipalText, l.duracion);
        if (fotoPrincipalImage != null)
            fotoPrincipalImage.Sprite = PictureOrNone(fotoPortada, RectPortada);
        LlenarBotones(btnPlayPrincipal, btnDescargaPrincipal, l);
        listeningRows?.Add(l.audioNombre, l.idPodcast, principalMarkText, tituloPrincipalText, principalPlayingMark);
        EstadoGuardado(btnDescargaPrincipal, btnPlayPrincipal, edoDescargaPrincipalText, loadingDescargaPrincipalImage, l.audioNombre);
        OfrecerDescarga(btnDescargaPrincipal, l.audioNombre);
        SeguirTransferencia(btnDescargaPrincipal, btnPlayPrincipal, l.audioNombre);
    }

    private void LlenarRanura(int k, int j)
    {
        var e = contListaAudios[j];
        SetText(tituloInferiorText[k], e.tituloPodcast);
        SetText(descripcionCortaText[k], e.descripcionResumida);
        SetText(fechaInferiorText[k], e.fecha);
        SetText(duracionInferiorText[k], e.duracion);
        if (fotoInferiorImage[k] is { } foto)
            foto.Sprite = PictureOrNone(fotosChicas[j], RectMiniatura);
        LlenarBotones(btnPlayInferior[k], btnDescargaInferior[k], e);
        listeningRows?.Add(e.audioNombre, e.idPodcast, slotMarkText[k], null, null);
        EstadoGuardado(btnDescargaInferior[k], btnPlayInferior[k], edoDescargaInferiorText[k], loadingInferiorImage[k], e.audioNombre);
        OfrecerDescarga(btnDescargaInferior[k], e.audioNombre);
        SeguirTransferencia(btnDescargaInferior[k], btnPlayInferior[k], e.audioNombre);
    }

    private void LlenarBotones(SceneObject? play, SceneObject? descarga, ContenidoListaAudios e)
    {
        if (play?.GetComponent<SetIdAudio>() is { } p)
        {
            p.ObtenerUrlAudio(e.audioURL);
            p.ObtenerIdDelAudio(e.idPodcast);
            p.ObtenerAudioNombre(e.audioNombre);
        }

        if (descarga?.GetComponent<SetIdAudio>() is { } d)
        {
            d.ObtenerAudioNombre(e.audioNombre);
            d.ObtenerUrlAudio(e.audioURL);
        }
    }

    /// <summary>The stored state of a fixed section: "Guardado" and usable when its episode file is on the device.</summary>
    private void EstadoGuardado(SceneObject? descarga, SceneObject? play, Text? estado, Image? progreso, string audioNombre)
    {
        MarcarGuardado(descarga, play, estado, progreso, false);
        foreach (var nombre in nombreAudiosEnLista)
        {
            if (nombre == audioNombre)
            {
                MarcarGuardado(descarga, play, estado, progreso, true);
                SetInteractable(play, true);
                SetInteractable(descarga, true);
                return;
            }

            MarcarGuardado(descarga, play, estado, progreso, false);
            if (realizarDescargaInterna)
            {
                SetInteractable(play, false);
                SetInteractable(descarga, false);
            }
        }
    }

    private void MarcarGuardado(SceneObject? descarga, SceneObject? play, Text? estado, Image? progreso, bool guardado)
    {
        if (descarga?.GetComponent<Image>() is { } icono)
            icono.Sprite = audioDescargadoSprite[guardado ? 1 : 0];
        if (descarga?.GetComponent<SetIdAudio>() is { } d)
            d.yaTengoElAudioDescargado = guardado;
        if (play?.GetComponent<SetIdAudio>() is { } p)
            p.yaTengoElAudioDescargado = guardado;
        SetText(estado, guardado ? TextoGuardado : TextoDescargar);
        if (progreso != null)
            progreso.FillAmount = 0;
    }

    /// <summary>
    /// Clears the list and makes one bare element per entry, with its play record, the rows near the view with their
    /// widgets too (see <see cref="SeguirVista"/>): the shown rows in view in the build's own frame, the rest over the
    /// next frames under a time budget, so that ten thousand entries do not stop the window. The rows where
    /// the list is scrolled come first, so a rebuild after a deletion shows them at once; each frame's elements take
    /// their places in the shown order (<see cref="Acomodar"/>). A new build ends the one under way.
    /// </summary>
    private void EmpezarListado(int n)
    {
        _listado?.Stop();
        _listado = null;
        var contenido = espacioListadoPodcastGO
            ?? throw new InvalidOperationException("The episode screen needs espacioListadoPodcastGO, the list's content object.");
        RemoveAtOnce(contenido.Children.ToArray());
        _conPartes.Clear();
        DejarGuardadas();
        if (contenido.GetComponent<StackedRows>() is null)
            contenido.AddComponent<StackedRows>();

        var reproductor = FindInstance<Reproducir>()
            ?? throw new InvalidOperationException("The episode screen needs the player controller (Reproducir) in the scene.");
        _elementos = new SceneObject?[n];
        _enOrden = new SetIdAudio?[n];
        CalcularMostrados();
        var alto = AltoDeFila();
        var desplazado = contenido.Parent?.GetComponent<ScrollView>() is { } vista ? vista.Offset : 0;
        var primera = Math.Clamp((int)(desplazado / alto) - FilasSobreLaVista, 0, Math.Max(0, _mostrados.Length - FilasDelPrimerCuadro));
        var listado = new Listado(contenido, reproductor, OrdenDeConstruccion(primera));
        if (Avanzar(listado, FilasDelPrimerCuadro))
            return;
        // The content takes its height when it is shown, which may be this frame: it is sized for the whole list
        // now, and for what was completed if a later element fails.
        if (contenido.GetComponent<AjustarTamanoContent>() is { } ajuste)
            ajuste.cantPrefabs = _mostrados.Length;
        _listado = StartTask(SeguirListado(listado), nameof(SeguirListado));
    }

    /// <summary>The rows in view first (from shown row <paramref name="primera"/>), those above them, those below, then the rows not shown.</summary>
    private int[] OrdenDeConstruccion(int primera)
    {
        var orden = new List<int>(_elementos.Length);
        var finVista = Math.Min(_mostrados.Length, primera + FilasDelPrimerCuadro);
        orden.AddRange(_mostrados.AsSpan(primera, finVista - primera));
        orden.AddRange(_mostrados.AsSpan(0, primera));
        orden.AddRange(_mostrados.AsSpan(finVista));
        var mostrado = new bool[_elementos.Length];
        foreach (var i in _mostrados)
            mostrado[i] = true;
        for (var i = 0; i < mostrado.Length; i++)
            if (!mostrado[i])
                orden.Add(i);
        return [.. orden];
    }

    private IEnumerable<Wait?> SeguirListado(Listado listado)
    {
        do
            yield return Wait.NextFrame;
        while (!Avanzar(listado, 1));
        _listado = null;
    }

    /// <summary>Builds at least <paramref name="minimo"/> more elements, then more while the frame's budget lasts; true once the list is finished.</summary>
    private bool Avanzar(Listado listado, int minimo)
    {
        var inicio = Stopwatch.GetTimestamp();
        var contenido = listado.Contenido;
        var cerca = Banda();
        SceneObject? aMedias = null;
        try
        {
            if (listado.Completados == 0)
            {
                listado.Reproductor.setIdAudiosScripts.Clear();
                _ = elementoPodcasListaGO
                    ?? throw new InvalidOperationException("The episode screen needs elementoPodcasListaGO, the list element template.");
            }

            for (var hechos = 0; listado.Completados < listado.Orden.Length; hechos++)
            {
                if (hechos >= minimo && Stopwatch.GetElapsedTime(inicio).TotalMilliseconds >= MsDeListadoPorCuadro)
                {
                    Acomodar(listado.Reproductor, alturaYa: false);
                    return false;
                }

                var i = listado.Orden[listado.Completados];
                aMedias = NuevoElemento(contenido);
                var registro = LlenarElemento(aMedias, i);
                // The rows near the view get their widgets here, where a template that cannot fill them ends the list.
                if (cerca.Near(_posicion[i]))
                    ConstruirPartes(aMedias, i);
                // A play record joins the play order only once its element is complete: an element that fails is removed.
                _enOrden[i] = registro;
                _elementos[i] = aMedias;
                aMedias = null;
                listado.Completados++;
            }
        }
        catch (Exception e)
        {
            Console.Out.WriteLine(e.Message);
            Services.Log.Line("no cargo los audios en la lista");
            // The element that failed half-filled goes; those completed before it stay.
            if (aMedias != null)
                RemoveAtOnce([aMedias]);
        }

        var mostrados = Acomodar(listado.Reproductor, alturaYa: false);
        if (listado.Completados > 0 && contenido.GetComponent<AjustarTamanoContent>() is { } sizer)
            sizer.cantPrefabs = mostrados;
        // The load's garbage lay between the rows that stay: 25 MB committed for 10 live at 1,000 entries.
        Services.Assets.CompactHeap();
        Runtime.Feature<IBenchEvents>().Emit("list-complete", ("elements", listado.Completados));
        return true;
    }

    /// <summary>A list build under way: where it puts the elements, the entries in the order it builds them, and how far it got.</summary>
    private sealed class Listado(SceneObject contenido, Reproducir reproductor, int[] orden)
    {
        public SceneObject Contenido { get; } = contenido;

        public Reproducir Reproductor { get; } = reproductor;

        public int[] Orden { get; } = orden;

        public int Completados { get; set; }
    }

    /// <summary>Takes objects out of their parent now (hidden) and destroys them at the end of the frame.</summary>
    private void RemoveAtOnce(SceneObject[] objects)
    {
        if (objects.Length == 0)
            return;
        var holder = Owner.CreateChild("ListadoAnterior");
        holder.SetActive(false);
        foreach (var o in objects)
            o.SetParent(holder);
        holder.Destroy();
    }

    /// <summary>
    /// Fills the play record of <paramref name="elemento"/>, the bare element of entry <paramref name="i"/>: the
    /// entry's address, id and file name, and whether it is stored; returns it when it belongs in the play order
    /// (online every entry, in local mode the stored ones).
    /// </summary>
    private SetIdAudio? LlenarElemento(SceneObject elemento, int i)
    {
        var e = contListaAudios[i];
        var registro = elemento.GetRequired<SetIdAudio>();
        registro.ObtenerUrlAudio(e.audioURL);
        registro.ObtenerIdDelAudio(e.idPodcast);
        registro.ObtenerAudioNombre(e.audioNombre);
        registro.yaTengoElAudioDescargado = _guardados.Contains(e.audioNombre);
        return !realizarDescargaInterna || registro.yaTengoElAudioDescargado ? registro : null;
    }

    /// <summary>Hands a filled row to the downloads, which show on it a transfer of its episode under way or waiting.</summary>
    private void SeguirTransferencia(SceneObject? descarga, SceneObject? play, string audioNombre)
    {
        if (descargas != null && descarga?.GetComponent<SetIdAudio>() is { } d)
            descargas.Add(audioNombre, d, play);
    }

    // An episode whose file name could leave the episode folder is never offered for download.
    private void OfrecerDescarga(SceneObject? descarga, string audioNombre)
    {
        if (StorageTree.IsSafeName(audioNombre))
            return;
        Services.Log.Error(StorageTree.Refusal(audioNombre));
        SetInteractable(descarga, false);
    }

    // An image that is missing, did not decode or is smaller than its rectangle gives no picture: one bad file on
    // the server must not cost the rest of the screen.
    private static Sprite? PictureOrNone(Texture? texture, RectF rect) =>
        texture is not null && texture.Width >= rect.Right && texture.Height >= rect.Bottom ? Sprite.Cut(texture, rect) : null;

    private static SceneObject ChildObject(SceneObject parent, string name) =>
        parent.FindChild(name) ?? throw new InvalidOperationException($"The list element has no child named '{name}'.");

    private static T Child<T>(SceneObject parent, string name) where T : class => ChildObject(parent, name).GetRequired<T>();

    private static void SetText(Text? text, string content)
    {
        if (text != null)
            text.Content = content;
    }

    private static void SetInteractable(SceneObject? o, bool interactable)
    {
        if (o?.GetComponent<Button>() is { } button)
            button.Interactable = interactable;
    }
}
