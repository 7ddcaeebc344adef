using System.Globalization;
using Velumbra.Catalogue;
using Velumbra.Engine.Core;
using Velumbra.Engine.Services;
using Velumbra.Engine.Tasks;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Hosting;
using Velumbra.Platform;

namespace Velumbra.Player;

/// <summary>
/// The episode downloads of the screen, in the background: one at a time, in the order asked, each on the rows
/// that show its episode (the fill and its percentage on the one under way, "En espera" on those waiting), whose play
/// buttons cannot start a second transfer of it meanwhile. It lives beside the episode screen rather than on a row,
/// so a rebuild of the screen keeps the transfer; the rows the rebuild makes are handed over again.
/// </summary>
public sealed class EpisodeDownloads : Component
{
    internal const string TextoEnEspera = "En espera";
    internal const string TextoPregunta = "¿Cancelar la descarga?";

    /// <summary>The question asked by a second press on an episode that is downloading or waiting.</summary>
    public SceneObject? panelCancelarDescarga;

    public Text? mensajeCancelarDescargaText;

    private readonly List<Pedido> _pedidos = [];
    private readonly Dictionary<string, List<Fila>> _filas = new(StringComparer.Ordinal);
    private string? _preguntaPor;
    private string? _temporal;

    /// <summary>Whether <paramref name="audioNombre"/> is downloading or waiting its turn.</summary>
    public bool Tiene(string audioNombre) => _pedidos.Exists(p => p.Nombre == audioNombre);

    /// <summary>The episodes downloading or waiting, the one under way first.</summary>
    internal IEnumerable<string> EnCurso => _pedidos.Select(p => p.Nombre);

    /// <summary>Forgets every row: the screen is about to build them again. The transfers go on.</summary>
    public void Clear() => _filas.Clear();

    /// <summary>A download button the screen filled for <paramref name="audioNombre"/>, with its play button; it shows the transfer at once.</summary>
    public void Add(string audioNombre, SetIdAudio descarga, SceneObject? play)
    {
        var fila = new Fila(descarga, play);
        if (!_filas.TryGetValue(audioNombre, out var lista))
            _filas[audioNombre] = lista = [];
        lista.Add(fila);
        if (_pedidos.Find(p => p.Nombre == audioNombre) is { } pedido)
            Mostrar(pedido, fila);
        if (audioNombre == _temporal)
            Bloquear(fila, transfiriendo: true);
    }

    /// <summary>Forgets the row whose download button is <paramref name="descarga"/>: the list let its widgets go. The transfer goes on.</summary>
    public void Forget(string audioNombre, SetIdAudio descarga)
    {
        if (_filas.TryGetValue(audioNombre, out var lista) && lista.RemoveAll(f => f.Descarga == descarga) > 0 && lista.Count == 0)
            _filas.Remove(audioNombre);
    }

    /// <summary>Queues the download of the episode of <paramref name="boton"/>; it starts at once when nothing else downloads.</summary>
    public void Pedir(SetIdAudio boton, string carpeta)
    {
        if (Tiene(boton.audioNombre))
            return;
        var pedido = new Pedido(boton.urlDelAudioActivo, boton.audioNombre, carpeta);
        _pedidos.Add(pedido);
        foreach (var fila in FilasDe(pedido.Nombre))
            Mostrar(pedido, fila);
        if (_pedidos.Count == 1)
            Empezar(pedido);
    }

    /// <summary>A second press on an episode under way or waiting asks whether to cancel it.</summary>
    public void PreguntarCancelar(string audioNombre)
    {
        _preguntaPor = audioNombre;
        if (mensajeCancelarDescargaText != null)
            mensajeCancelarDescargaText.Content = TextoPregunta;
        panelCancelarDescarga?.SetActive(true);
    }

    /// <summary>Bound to the question's "Cancelar": the download ends (its partial file kept for the next press) or leaves the queue.</summary>
    public void CancelarDescarga()
    {
        panelCancelarDescarga?.SetActive(false);
        if (_preguntaPor is not { } nombre || _pedidos.Find(p => p.Nombre == nombre) is not { } pedido)
            return;
        _preguntaPor = null;
        Services.Log.Line("descarga cancelada: " + nombre);
        Terminar(pedido);
    }

    /// <summary>Bound to the question's "Seguir" (and Escape): the download goes on.</summary>
    public void SeguirDescarga()
    {
        _preguntaPor = null;
        panelCancelarDescarga?.SetActive(false);
    }

    protected override void EveryFrame()
    {
        if (_pedidos.Count > 0 && _pedidos[0].Transfer is { } www)
            foreach (var fila in FilasDe(_pedidos[0].Nombre))
                Llenar(fila, www.Progress);
        SeguirTemporal();
    }

    // A download under way when the app quits stops here; its partial file stays for the next press to resume.
    protected override void AppQuit()
    {
        foreach (var pedido in _pedidos)
            pedido.Transfer?.Dispose();
    }

    private static string Porcentaje(float fraccion) =>
        string.Create(CultureInfo.InvariantCulture, $"{(int)(Math.Clamp(fraccion, 0, 1) * 100)} %");

    private void Empezar(Pedido pedido) => pedido.Tarea = StartTask(DescargaContenido(pedido), nameof(DescargaContenido));

    /// <summary>
    /// The episode's MP3 streams into a partial file beside its name and takes that name only when whole; the rows
    /// follow it. When it is stored, its rows take the stored marks, the screen is rebuilt and "Descargado_" goes out.
    /// </summary>
    private IEnumerable<Wait?> DescargaContenido(Pedido pedido)
    {
        var pantalla = Pantalla();
        var nameFile = pedido.Nombre;
        using var www = Services.Http.GetToFile(pedido.Url, pedido.Carpeta + nameFile, ResponseCaps.Episode);
        pedido.Transfer = www;
        var anunciada = false;
        while (!www.IsDone && www.Error == null)
        {
            if (!anunciada && www.Length is { } esperados)
            {
                Runtime.Feature<IBenchEvents>().Emit("download-start", ("expected", esperados));
                anunciada = true;
            }

            yield return Wait.ForProgress(www);
        }

        if (www.Error is { } error)
        {
            Fallo(pantalla, www, error);
            Terminar(pedido);
            yield break;
        }

        Runtime.Feature<IBenchEvents>().Emit("download-done", ("bytes", www.BytesStored));
        foreach (var fila in FilasDe(nameFile))
            Guardado(fila);

        // The folder and the file are already in place: the transfer wrote them as the body arrived.
        Services.Assets.UnloadUnusedAssets();
        www.Dispose();
        Terminar(pedido);
        pantalla.ActualizarContenido();
        Services.Analytics.CustomEvent("Descargado_" + nameFile);
    }

    /// <summary>The marks of a stored episode on one row: the fill full then empty, the stored picture and text, both flags.</summary>
    private static void Guardado(Fila fila)
    {
        var d = fila.Descarga;
        if (d.loadingDescargaImage != null)
            d.loadingDescargaImage.FillAmount = 1;
        if (d.GetComponent<Image>() is { } icono)
            icono.Sprite = d.audioDescargadoSprite;
        if (d.textoDescagaText != null)
            d.textoDescagaText.Content = CargarContenidoDesdeJson.TextoGuardado;
        d.yaTengoElAudioDescargado = true;
        if (d.btnPlay?.GetComponent<SetIdAudio>() is { } play)
            play.yaTengoElAudioDescargado = true;
        if (d.loadingDescargaImage != null)
            d.loadingDescargaImage.FillAmount = 0;
    }

    /// <summary>Nothing was stored: the state text, pictures and flags are as before the press, the fill where it stopped.</summary>
    private void Fallo(CargarContenidoDesdeJson pantalla, IFileDownload www, string error)
    {
        if (www.IsStorageError)
        {
            Services.Log.Error(error);
            pantalla.ControlPantallaDeCarga(SetIdAudio.TextoErrorGuardado, false);
        }
        else
        {
            Services.Log.Line("error descargando audio: " + error);
            Services.Log.Error(error);
            pantalla.ControlPantallaDeCarga(SetIdAudio.TextoErrorDescarga, false);
        }

        StartTask(pantalla.QuitandoPantalla(), nameof(CargarContenidoDesdeJson.QuitandoPantalla));
    }

    /// <summary>Takes <paramref name="pedido"/> out of the queue (stopping its transfer) and starts the next one.</summary>
    private void Terminar(Pedido pedido)
    {
        var primero = _pedidos.Count > 0 && _pedidos[0] == pedido;
        _pedidos.Remove(pedido);
        pedido.Tarea?.Stop();
        pedido.Transfer?.Dispose();
        foreach (var fila in FilasDe(pedido.Nombre))
            Soltar(fila);
        if (_preguntaPor == pedido.Nombre)
            SeguirDescarga();
        if (primero && _pedidos.Count > 0)
            Empezar(_pedidos[0]);
    }

    private void Mostrar(Pedido pedido, Fila fila)
    {
        Bloquear(fila, transfiriendo: true);
        if (pedido.Transfer is { } www)
            Llenar(fila, www.Progress);
        else if (fila.Descarga.textoDescagaText is { } texto)
            texto.Content = TextoEnEspera;
    }

    private static void Llenar(Fila fila, float progreso)
    {
        if (fila.Descarga.loadingDescargaImage is { } barra)
            barra.FillAmount = progreso;
        if (fila.Descarga.textoDescagaText is { } texto)
            texto.Content = Porcentaje(progreso);
    }

    /// <summary>The row as it was before the press: its state text back, its play button usable again.</summary>
    private void Soltar(Fila fila)
    {
        if (fila.Descarga.textoDescagaText is { } texto && !fila.Descarga.yaTengoElAudioDescargado)
            texto.Content = CargarContenidoDesdeJson.TextoDescargar;
        Bloquear(fila, transfiriendo: false);
    }

    /// <summary>
    /// The play button of an episode downloading, or the download button of the one in a temporary play, cannot
    /// start a second transfer of it.
    /// </summary>
    private void Bloquear(Fila fila, bool transfiriendo)
    {
        var nombre = fila.Descarga.audioNombre;
        fila.PlayAntes = Retener(fila.Play?.GetComponent<Button>(), transfiriendo && Tiene(nombre), fila.PlayAntes);
        fila.DescargaAntes = Retener(fila.Descarga.GetComponent<Button>(), transfiriendo && nombre == _temporal, fila.DescargaAntes);
    }

    /// <summary>
    /// Makes <paramref name="boton"/> not pressable while <paramref name="retener"/>; returns what it held before,
    /// to give back when it is let go (null while not held), so a button the screen had disabled stays so.
    /// </summary>
    private static bool? Retener(Button? boton, bool retener, bool? antes)
    {
        if (boton is null)
            return null;
        if (retener)
        {
            antes ??= boton.Interactable;
            boton.Interactable = false;
            return antes;
        }

        if (antes is { } era)
            boton.Interactable = era;
        return null;
    }

    /// <summary>Follows the temporary play's transfer, which the rows of its episode must not double.</summary>
    private void SeguirTemporal()
    {
        var ahora = FindReproductor()?.EpisodioTemporal;
        if (ahora == _temporal)
            return;
        var antes = _temporal;
        _temporal = ahora;
        if (antes != null)
            foreach (var fila in FilasDe(antes))
                Bloquear(fila, transfiriendo: Tiene(antes));
        if (ahora != null)
            foreach (var fila in FilasDe(ahora))
                Bloquear(fila, transfiriendo: true);
    }

    private Reproducir? _reproductor;

    private Reproducir? FindReproductor() => _reproductor ??= FindInstance<Reproducir>();

    /// <summary>The live rows of <paramref name="audioNombre"/>; rows destroyed since are dropped.</summary>
    private List<Fila> FilasDe(string audioNombre)
    {
        if (!_filas.TryGetValue(audioNombre, out var lista))
            return [];
        lista.RemoveAll(f => f.Descarga.Owner.IsDestroyed);
        return lista;
    }

    private CargarContenidoDesdeJson Pantalla() => FindInstance<CargarContenidoDesdeJson>()
        ?? throw new InvalidOperationException("The downloads need the episode screen (CargarContenidoDesdeJson) in the scene.");

    private sealed class Fila(SetIdAudio descarga, SceneObject? play)
    {
        public SetIdAudio Descarga { get; } = descarga;

        public SceneObject? Play { get; } = play;

        public bool? PlayAntes { get; set; }

        public bool? DescargaAntes { get; set; }
    }

    private sealed class Pedido(string url, string nombre, string carpeta)
    {
        public string Url { get; } = url;

        public string Nombre { get; } = nombre;

        public string Carpeta { get; } = carpeta;

        public IFileDownload? Transfer { get; set; }

        public StepwiseTask? Tarea { get; set; }
    }
}
