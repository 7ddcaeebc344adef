using System.Diagnostics;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI;
using Velumbra.Engine.UI.Layout;
using Velumbra.Engine.UI.Scrolling;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Player;

namespace Velumbra.Catalogue;

/// <summary>
/// The list's rows carry their widgets only near the view. Every entry has its list element, a bare object with its
/// place and its play record (what the play order steps through); the template's children (texts, picture, buttons,
/// marks) are cloned into the rows in view and a screen around them (<see cref="RowBand"/>) and go again once a row
/// is two screens away or no longer shown, to be filled again for the next row that comes near (a few screens'
/// worth are kept so; a clone is 37 components). The first and last shown rows keep theirs, so Tab reaches the list
/// from either side, and so does the row that has the keyboard.
/// </summary>
public sealed partial class CargarContenidoDesdeJson
{
    /// <summary>The main thread's time for the rows ahead of the view in each frame; those in view come whatever the time.</summary>
    private const double MsDeFilasPorCuadro = 3;

    // By entry: the rows whose widgets are built (or whose build failed, so that it is not tried every frame).
    private readonly HashSet<int> _conPartes = [];
    private readonly List<int> _porSoltar = [];
    // Widgets let go, each set under a hidden holder, waiting for a row; and the holders emptied.
    private readonly Stack<SceneObject> _guardadas = new();
    private readonly Stack<SceneObject> _cajas = new();
    // By entry: its place among the shown rows, or -1.
    private int[] _posicion = [];
    private SceneObject? _taller;

    protected override void EveryFrame() => SeguirVista();

    /// <summary>Builds the widgets of the rows the view needs and lets go of those it has left far behind.</summary>
    private void SeguirVista()
    {
        if (_elementos.Length == 0 || espacioListadoPodcastGO is null)
            return;
        var banda = Banda();
        _porSoltar.Clear();
        foreach (var i in _conPartes)
            if (!banda.Kept(_posicion[i]) && !Fijada(i))
                _porSoltar.Add(i);
        foreach (var i in _porSoltar)
            SoltarPartes(i);

        for (var k = banda.ViewFirst; k < banda.ViewLast; k++)
            Asegurar(_mostrados[k]);
        if (_mostrados.Length > 0)
        {
            Asegurar(_mostrados[0]);
            Asegurar(_mostrados[^1]);
        }

        // Nearest first, below and above in turn, while the frame's budget lasts.
        var inicio = Stopwatch.GetTimestamp();
        for (var d = 0; banda.ViewLast + d < banda.NearLast || banda.ViewFirst - 1 - d >= banda.NearFirst; d++)
        {
            if (Stopwatch.GetElapsedTime(inicio).TotalMilliseconds >= MsDeFilasPorCuadro)
                return;
            if (banda.ViewLast + d < banda.NearLast)
                Asegurar(_mostrados[banda.ViewLast + d]);
            if (banda.ViewFirst - 1 - d >= banda.NearFirst)
                Asegurar(_mostrados[banda.ViewFirst - 1 - d]);
        }
    }

    /// <summary>The band of the list as it is scrolled now, in shown rows.</summary>
    private RowBand Banda()
    {
        var vista = espacioListadoPodcastGO?.Parent;
        var desplazado = vista?.GetComponent<ScrollView>()?.Offset ?? 0;
        return RowBand.For(desplazado, AltoDeVista(vista), AltoDeFila(), _mostrados.Length);
    }

    /// <summary>The viewport's height in layout units; a screen's without a widget layer to ask.</summary>
    private float AltoDeVista(SceneObject? vista)
    {
        const float SinVista = 800;
        if (vista is null || !Runtime.HasFeature<UiSystem>())
            return SinVista;
        var ui = Runtime.Feature<UiSystem>();
        var alto = ui.WorldRect(vista).Height / ui.UnitOf(vista);
        return alto > 0 ? alto : SinVista;
    }

    /// <summary>Whether entry <paramref name="i"/> keeps its widgets wherever the list is scrolled: shown first or last, or holding the keyboard.</summary>
    private bool Fijada(int i)
    {
        var k = _posicion[i];
        if (k < 0)
            return false;
        if (k == 0 || k == _mostrados.Length - 1)
            return true;
        if (!Runtime.HasFeature<UiSystem>() || Runtime.Feature<UiSystem>().KeyFocus is not { } foco)
            return false;
        for (var o = foco.Owner; o != null; o = o.Parent)
            if (o == _elementos[i])
                return true;
        return false;
    }

    /// <summary>Builds entry <paramref name="i"/>'s widgets if its element exists and has none; a failure is logged as a failed build is.</summary>
    private void Asegurar(int i)
    {
        if (_conPartes.Contains(i) || _elementos[i] is not { IsDestroyed: false } fila)
            return;
        try
        {
            ConstruirPartes(fila, i);
        }
        catch (Exception e)
        {
            Console.Out.WriteLine(e.Message);
            Services.Log.Line("no cargo los audios en la lista");
            RemoveAtOnce([.. fila.Children]);
            _conPartes.Add(i);
        }
    }

    /// <summary>A new bare list element under <paramref name="contenido"/>: the template's name and place, and the play record.</summary>
    private SceneObject NuevoElemento(SceneObject contenido)
    {
        var plantilla = elementoPodcasListaGO!;
        var fila = contenido.CreateChild(plantilla.Name);
        var rect = fila.AddComponent<RectTransform>();
        if (plantilla.GetComponent<RectTransform>() is { } de)
            (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta, rect.Scale) =
                (de.AnchorMin, de.AnchorMax, de.Pivot, de.AnchoredPosition, de.SizeDelta, de.Scale);
        fila.AddComponent<SetIdAudio>();
        return fila;
    }

    /// <summary>
    /// Clones the template's children into <paramref name="fila"/>, the element of entry <paramref name="i"/>, and fills
    /// them: texts, picture, listening mark, both buttons' records, the stored state and the transfer under way.
    /// </summary>
    private void ConstruirPartes(SceneObject fila, int i)
    {
        var e = contListaAudios[i];
        var reusadas = _guardadas.TryPop(out var caja);
        if (reusadas)
        {
            caja!.MoveChildrenTo(fila);
            _cajas.Push(caja);
        }
        else
        {
            var partes = elementoPodcasListaGO!.CloneUnder(_taller ??= Taller());
            partes.MoveChildrenTo(fila);
            partes.Destroy();
        }

        Child<Text>(fila, "TituloText").Content = e.tituloPodcast;
        Child<Text>(fila, "DescripcionText").Content = e.descripcionResumida;
        Child<Text>(fila, "DuracionText").Content = e.duracion;
        Child<Text>(fila, "FechaText").Content = e.fecha;
        Child<Image>(fila, "FotoImage").Sprite = PictureOrNone(fotosChicas[i], RectMiniatura);
        listeningRows?.Add(e.audioNombre, e.idPodcast, fila.FindChild(MarkName)?.GetComponent<Text>(), Child<Text>(fila, "TituloText"),
            fila.FindChild(PlayingMarkName));

        var playObject = ChildObject(fila, "PlayButton");
        var downloadObject = ChildObject(fila, "DownloadButton");
        playObject.GetRequired<SetIdAudio>();
        downloadObject.GetRequired<SetIdAudio>();
        LlenarBotones(playObject, downloadObject, e);

        var guardado = fila.GetRequired<SetIdAudio>().yaTengoElAudioDescargado;
        // Widgets another row had are put back as the template left them: not stored, usable, no transfer shown.
        if (reusadas)
            MarcarGuardado(downloadObject, playObject, fila.FindChild("EdoDescargaText")?.GetComponent<Text>(), fila.FindChild("LoadingImage")?.GetComponent<Image>(), false);
        if (realizarDescargaInterna || reusadas)
        {
            playObject.GetRequired<Button>().Interactable = guardado || !realizarDescargaInterna;
            downloadObject.GetRequired<Button>().Interactable = guardado || !realizarDescargaInterna;
        }

        if (guardado)
            MarcarGuardado(downloadObject, playObject, Child<Text>(fila, "EdoDescargaText"), null, true);

        OfrecerDescarga(downloadObject, e.audioNombre);
        SeguirTransferencia(downloadObject, playObject, e.audioNombre);
        _conPartes.Add(i);
    }

    /// <summary>Widgets kept for rows to come: three screens' worth, what scrolling the band along a list lets go.</summary>
    private const int FilasGuardadas = 24;

    /// <summary>Takes entry <paramref name="i"/>'s widgets away, and out of the listening marks and the downloads, kept for the next row or let go.</summary>
    private void SoltarPartes(int i)
    {
        _conPartes.Remove(i);
        if (_elementos[i] is not { IsDestroyed: false } fila || fila.Children.Count == 0)
            return;
        var nombre = contListaAudios[i].audioNombre;
        if (fila.FindChild("TituloText")?.GetComponent<Text>() is { } titulo)
            listeningRows?.Forget(nombre, titulo);
        if (fila.FindChild("DownloadButton")?.GetComponent<SetIdAudio>() is { } descarga)
            descargas?.Forget(nombre, descarga);
        if (_guardadas.Count >= FilasGuardadas)
        {
            RemoveAtOnce([.. fila.Children]);
            return;
        }

        var caja = _cajas.TryPop(out var vacia) ? vacia : (_taller ??= Taller()).CreateChild("FilaGuardada");
        fila.MoveChildrenTo(caja);
        _guardadas.Push(caja);
    }

    /// <summary>Lets go of the widgets kept for rows to come: a new build clones from the template as it is then.</summary>
    private void DejarGuardadas()
    {
        while (_guardadas.TryPop(out var caja))
        {
            RemoveAtOnce([.. caja.Children]);
            _cajas.Push(caja);
        }
    }

    /// <summary>Where the template is cloned, hidden, before its children move into a row.</summary>
    private SceneObject Taller()
    {
        var taller = Owner.CreateChild("TallerDeFilas");
        taller.SetActive(false);
        return taller;
    }
}
