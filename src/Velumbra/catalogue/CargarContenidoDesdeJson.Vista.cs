using System.Diagnostics;
using System.Numerics;
using Velumbra.Catalogue.Search;
using Velumbra.Engine.Core;
using Velumbra.Engine.Tasks;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Scrolling;
using Velumbra.Player;

namespace Velumbra.Catalogue;

/// <summary>
/// What the episode list shows: the entries that match the search and pass the filter, in the chosen order. Each
/// entry's list element stays; a change only moves the rows, hides those left out and rewrites the play order, and
/// the rows it brings into view get their widgets (those it takes away let theirs go), so a keystroke costs at most
/// a view of clones. With no search, "Todos" and the oldest first, the list is the catalogue's own.
/// </summary>
public sealed partial class CargarContenidoDesdeJson : IEpisodeFacts
{
    private SceneObject?[] _elementos = [];
    // The play button's record of each completed element that belongs in the play order.
    private SetIdAudio?[] _enOrden = [];
    private int[] _mostrados = [];
    private readonly HashSet<string> _guardados = new(StringComparer.Ordinal);
    private Task<SearchIndex>? _indice;
    private StepwiseTask? _esperaIndice;
    // By entry: shown by the current search and filter.
    private bool[] _mostrado = [];
    private readonly Queue<int> _porAlternar = new();
    private readonly List<SceneObject> _filas = [];
    private StepwiseTask? _alternando;

    /// <summary>The main thread's time for showing and hiding rows in each frame.</summary>
    private const double MsDeAlternarPorCuadro = 4;

    /// <summary>Fired after the shown rows changed: a search, a filter, an order or a build.</summary>
    public event Action? VistaCambiada;

    /// <summary>The search typed, as typed.</summary>
    public string Consulta { get; private set; } = "";

    public FiltroEpisodios Filtro { get; private set; }

    public OrdenEpisodios Orden { get; private set; }

    /// <summary>The catalogue positions the list shows, in its order (also those whose element is still to be built).</summary>
    public IReadOnlyList<int> Mostrados => _mostrados;

    /// <summary>The search index of the loaded catalogue, once its worker has made it; null before.</summary>
    public SearchIndex? Indice => _indice is { IsCompletedSuccessfully: true } t ? t.GetAwaiter().GetResult() : null;

    /// <summary>Shows the entries matching <paramref name="consulta"/> and passing <paramref name="filtro"/>, in <paramref name="orden"/>.</summary>
    public void MostrarEpisodios(string consulta, FiltroEpisodios filtro, OrdenEpisodios orden)
    {
        (Consulta, Filtro, Orden) = (consulta, filtro, orden);
        CalcularMostrados();
        if (FindInstance<Reproducir>() is { } reproductor && espacioListadoPodcastGO != null)
            Acomodar(reproductor, alturaYa: true);
        else
            VistaCambiada?.Invoke();
    }

    public bool Guardado(int entry) => _guardados.Contains(contListaAudios[entry].audioNombre);

    public bool Escuchado(int entry) => MarcaDe(entry) == MarkKind.Heard;

    public bool EnCurso(int entry) => MarcaDe(entry) == MarkKind.InProgress;

    private ListeningState? Escucha => Runtime.HasFeature<ListeningState>() ? Runtime.Feature<ListeningState>() : null;

    private MarkKind MarcaDe(int entry) =>
        Escucha?.MarkOf(contListaAudios[entry].audioNombre, contListaAudios[entry].idPodcast).Kind ?? MarkKind.None;

    /// <summary>A listening mark changed: a list filtered by the marks follows it.</summary>
    private void MarcasCambiadas(string? audioNombre)
    {
        if (Filtro is FiltroEpisodios.SinEscuchar or FiltroEpisodios.EnCurso)
            MostrarEpisodios(Consulta, Filtro, Orden);
    }

    /// <summary>Starts folding the catalogue just read into its search index, on a worker.</summary>
    private void IndexarCatalogo()
    {
        var entradas = contListaAudios;
        _indice = Task.Run(() => SearchIndex.Build(entradas));
    }

    /// <summary>Which entries the list shows, from the search, the filter, the stored episodes and the order.</summary>
    private void CalcularMostrados()
    {
        _guardados.Clear();
        _guardados.UnionWith(nombreAudiosEnLista);
        var n = Math.Min(_elementos.Length, contListaAudios.Length);
        bool[]? coinciden = null;
        if (TextFold.QueryWords(Consulta).Count > 0)
        {
            if (Indice is { } indice)
                coinciden = indice.Match(Consulta);
            else
            {
                // Typed before the worker finished: nothing matches yet, and the list follows once the index is made.
                coinciden = [];
                EsperarIndice();
            }
        }

        _mostrados = EpisodeFilters.Shown(n, coinciden, Filtro, this, Orden);
        if (_posicion.Length != _elementos.Length)
            _posicion = new int[_elementos.Length];
        Array.Fill(_posicion, -1);
        for (var k = 0; k < _mostrados.Length; k++)
            _posicion[_mostrados[k]] = k;
    }

    private void EsperarIndice()
    {
        if (_esperaIndice is { IsRunning: true } || _indice is null)
            return;
        var indice = _indice;
        _esperaIndice = StartTask(Esperar(), nameof(EsperarIndice));

        IEnumerable<Wait?> Esperar()
        {
            yield return Wait.For(indice);
            if (indice.Exception?.GetBaseException() is { } fallo)
                Services.Log.Error("no se pudo preparar la búsqueda de episodios: " + fallo.Message);
            else if (indice == _indice)
                MostrarEpisodios(Consulta, Filtro, Orden);
        }
    }

    private int AltoDeFila() =>
        espacioListadoPodcastGO?.GetComponent<AjustarTamanoContent>() is { tamanoNormal: > 0 } sizer ? sizer.tamanoNormal : 168;

    /// <summary>
    /// Places the built elements of the shown entries one row apart in the shown order, the others past the list's
    /// end (where no clip reaches them), and fills the play order with the shown play buttons. Rows then change from
    /// hidden to shown and back under a time budget: those around the view at once, the rest over the next frames
    /// (each costs a walk of its subtree, and ten thousand would not fit in one frame); a row waiting for its turn
    /// lies where no one sees it. <paramref name="alturaYa"/> sets the content's height at once (a search on a shown
    /// list), where a build leaves it to the sizer. Returns the rows placed.
    /// </summary>
    private int Acomodar(Reproducir reproductor, bool alturaYa)
    {
        var contenido = espacioListadoPodcastGO!;
        var alto = AltoDeFila();
        if (_mostrado.Length != _elementos.Length)
            _mostrado = new bool[_elementos.Length];
        Array.Clear(_mostrado);
        var filas = _filas;
        filas.Clear();
        for (var k = 0; k < _mostrados.Length; k++)
        {
            var i = _mostrados[k];
            _mostrado[i] = true;
            if (_elementos[i] is { IsDestroyed: false } elemento)
            {
                Colocar(elemento, k * alto);
                filas.Add(elemento);
            }
        }

        var placed = filas.Count;
        // Past every shown row, so the rows stay in the order of their places for the bisection that draws them.
        var fuera = (_elementos.Length + 1000f) * alto;
        for (var i = 0; i < _elementos.Length; i++)
            if (!_mostrado[i] && _elementos[i] is { IsDestroyed: false } oculto)
            {
                Colocar(oculto, fuera);
                filas.Add(oculto);
            }

        contenido.SetChildOrder(filas);

        _porAlternar.Clear();
        var desplazado = contenido.Parent?.GetComponent<ScrollView>() is { } vista ? vista.Offset : 0;
        var primera = Math.Clamp((int)(desplazado / alto) - FilasSobreLaVista, 0, Math.Max(0, _mostrados.Length - FilasDelPrimerCuadro));
        var finVista = Math.Min(_mostrados.Length, primera + FilasDelPrimerCuadro);
        // Around the view first, then the rest of the shown rows, then those to hide.
        for (var k = primera; k < finVista; k++)
            _porAlternar.Enqueue(_mostrados[k]);
        for (var k = 0; k < _mostrados.Length; k++)
            if ((k < primera || k >= finVista) && _elementos[_mostrados[k]] is { ActiveSelf: false })
                _porAlternar.Enqueue(_mostrados[k]);
        for (var i = 0; i < _elementos.Length; i++)
            if (!_mostrado[i] && _elementos[i] is { ActiveSelf: true })
                _porAlternar.Enqueue(i);
        Alternar(FilasDelPrimerCuadro);

        var orden = reproductor.setIdAudiosScripts;
        orden.Clear();
        foreach (var i in _mostrados)
            if (_enOrden[i] is { } play)
                orden.Add(play);
        reproductor.OrdenDeLista = Orden;
        reproductor.ListaCambiada();

        if (alturaYa && contenido.GetComponent<AjustarTamanoContent>() is { } sizer)
        {
            sizer.cantPrefabs = _mostrados.Length;
            contenido.GetRequired<RectTransform>().SizeDelta = new Vector2(0, _mostrados.Length * alto);
        }

        SeguirVista();
        VistaCambiada?.Invoke();
        return placed;
    }

    private static void Colocar(SceneObject elemento, float y)
    {
        if (elemento.GetComponent<RectTransform>() is { } rect)
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = y };
    }

    /// <summary>Shows or hides the waiting rows, at least <paramref name="minimo"/> of them, then more while the frame's budget lasts; the rest go on in later frames.</summary>
    private void Alternar(int minimo)
    {
        var inicio = Stopwatch.GetTimestamp();
        for (var hechos = 0; _porAlternar.Count > 0; hechos++)
        {
            if (hechos >= minimo && Stopwatch.GetElapsedTime(inicio).TotalMilliseconds >= MsDeAlternarPorCuadro)
            {
                if (_alternando is not { IsRunning: true })
                    _alternando = StartTask(SeguirAlternando(), nameof(Alternar));
                return;
            }

            var i = _porAlternar.Dequeue();
            if (_elementos[i] is { IsDestroyed: false } fila)
                fila.SetActive(_mostrado[i]);
        }
    }

    private IEnumerable<Wait?> SeguirAlternando()
    {
        do
            yield return Wait.NextFrame;
        while (AlternarUnCuadro());
    }

    private bool AlternarUnCuadro()
    {
        Alternar(1);
        return _porAlternar.Count > 0;
    }
}
