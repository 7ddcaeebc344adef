using System.Diagnostics;
using Velumbra.Engine.Services;
using Velumbra.Engine.Tasks;
using Velumbra.Engine.UI.Textures;
using Velumbra.Hosting;
using Velumbra.Platform;
using Velumbra.Shared;
using Velumbra.Startup;

namespace Velumbra.Catalogue;

public sealed partial class CargarContenidoDesdeJson
{
    /// <summary>The longest side, in pixels, a thumbnail keeps in memory.</summary>
    private const int LadoMaximoMiniatura = 192;

    internal const string TextoActualizando = "Actualizando contenido";
    internal const string TextoSinConexion = "Requiere de conexión a internet para actualizar el contenido. Se sugiere el uso de una red WiFi";
    internal const string TextoErrorActualizando = "Error actualizando, por favor revise su conexión a internet";
    internal const string TextoErrorGuardando = "Error guardando el contenido, por favor revise el espacio libre y los permisos de la carpeta de datos";

    /// <summary>The main thread's time for starting image loads in one frame.</summary>
    private const double MsDeArranquePorCuadro = 4;

    /// <summary>
    /// Image loads started and not yet counted, at most. Ten thousand waiting at once for the host's few connections
    /// made every young-generation collection carry their state: 60–80 ms frames at 10,000 entries. A thousand keep
    /// the connections as busy (the list is up as soon).
    /// </summary>
    private const int ImagenesEnCurso = 1024;

    private ITextureFactory Texturas => Runtime.Feature<ITextureFactory>();

    private IEnumerable<Wait?> DescargarJSON()
    {
        this.CheckForInternetConnection();
        // The stored copy is read while the wait runs: offline it is what the screen shows, and online a download
        // with the same bytes, the usual case, need not be parsed again (50–65 ms of a 1,000-entry start).
        var ruta = StorageTree.DataRoot(Services.DataDirectory.Path) + StorageTree.Catalogo;
        var copia = Task.Run(() => LeerCopia(ruta));
        Runtime.Feature<IBenchEvents>().FixedWait("catalogue-probe", 0.5);
        yield return Wait.Seconds(0.5);

        pathGeneral = StorageTree.DataRoot(Services.DataDirectory.Path);
        ControlPantallaDeCarga(TextoActualizando, false);
        if (!this.CheckForInternetConnection())
        {
            Services.Log.Line("no hay internet");
            var hayCopia = File.Exists(pathGeneral + StorageTree.Catalogo);
            ControlPantallaDeCarga(TextoSinConexion, false);
            if (hayCopia)
            {
                realizarDescargaInterna = true;
                foreach (var paso in RevisarJsonDescargaContenido(copia))
                    yield return paso;
            }

            yield return Wait.NextFrame;
            yield break;
        }

        Services.Log.Line("hay internet");
        if (!Guardar(() => Directory.CreateDirectory(pathGeneral), "la carpeta de datos " + pathGeneral))
            yield break;
        Runtime.Feature<IBenchEvents>().Emit("catalogue-requested");
        using var descarga = Services.Http.Get(urlDeContenido, ResponseCaps.Catalogue);
        yield return Wait.ForDownload(descarga);

        if (descarga.Error != null)
        {
            Services.Log.Line("error en la descarga del JSON");
            ControlPantallaDeCarga(TextoErrorActualizando, false);
            StartTask(QuitandoPantalla(), nameof(QuitandoPantalla));
            yield break;
        }

        Services.Log.Line("JSON descargado");
        realizarDescargaInterna = false;
        // Read before it is stored: a portal page or a broken file answered with 200 must not replace a good copy.
        // Ten thousand lines are read and written on workers, which would stop the window for a tenth of a second.
        var bytes = descarga.Bytes;
        var lectura = Task.Run(async () => await copia.ConfigureAwait(false) is { Lectura: { } guardada } leida && leida.Bytes.AsSpan().SequenceEqual(bytes)
            ? guardada
            : Analizar(bytes));
        yield return Wait.For(lectura);
        if (!Aplicar(lectura.GetAwaiter().GetResult(), "el catálogo descargado (se conserva la copia guardada)"))
        {
            ControlPantallaDeCarga(TextoErrorActualizando, false);
            StartTask(QuitandoPantalla(), nameof(QuitandoPantalla));
            yield break;
        }

        var destino = "el catálogo en " + pathGeneral + StorageTree.Catalogo;
        var escritura = StorageTree.WriteAtomicallyAsync(pathGeneral + StorageTree.Catalogo, bytes);
        yield return Wait.For(escritura);
        if (escritura.Exception?.GetBaseException() is { } fallo)
        {
            AvisarFalloAlGuardar(destino, fallo);
            yield break;
        }

        ReleaseMemory();
        descarga.Dispose();
        CargarImagenes();
        yield return Wait.NextFrame;
    }

    /// <summary>
    /// Local mode: takes the stored catalogue, read and parsed on a worker as a download is (a catalogue near the
    /// 16 MiB cap stopped the window for a fifth of a second), and loads its cached images.
    /// </summary>
    private IEnumerable<Wait?> RevisarJsonDescargaContenido(Task<CopiaGuardada> copia)
    {
        yield return Wait.For(copia);
        var leida = copia.GetAwaiter().GetResult();
        if (leida.Lectura is null)
            Services.Log.Error("no se pudo leer el catálogo: " + leida.Fallo);
        else if (Aplicar(leida.Lectura, "el catálogo guardado"))
            CargarImagenes();
    }

    /// <summary>The stored catalogue's bytes and what they read as, or why the file could not be read.</summary>
    private sealed record CopiaGuardada(byte[] Bytes, Lectura? Lectura, string? Fallo);

    private static CopiaGuardada LeerCopia(string ruta)
    {
        // A first start has none; it need not pay for an exception.
        if (!File.Exists(ruta))
            return new CopiaGuardada([], null, "no hay copia guardada");
        try
        {
            var bytes = File.ReadAllBytes(ruta);
            return new CopiaGuardada(bytes, Analizar(bytes), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new CopiaGuardada([], null, e.Message);
        }
    }

    /// <summary>Takes a catalogue that read whole; else logs why, naming <paramref name="origen"/>, and returns false.</summary>
    private bool Aplicar(Lectura lectura, string origen)
    {
        if (lectura.Error is { } error)
        {
            Services.Log.Error($"no se pudo leer {origen}: {error}");
            return false;
        }

        foreach (var aviso in lectura.Avisos)
            Services.Log.Line(aviso);
        // The lines are not kept once parsed: the entries hold their texts, and a second copy would cost a list of
        // ten thousand episodes eight megabytes.
        contListaAudios = lectura.Entradas;
        IndexarCatalogo();
        return true;
    }

    /// <summary>The lines and entries of a catalogue, or why it does not read; touches nothing, so it runs on any thread.</summary>
    private static Lectura Analizar(byte[] catalogo)
    {
        var lineas = CatalogueLines.Decode(catalogo);
        var entradas = new ContenidoListaAudios[lineas.Length];
        var avisos = new LargoDeCampos.Avisos();
        try
        {
            if (lineas.Length == 0)
                throw new InvalidDataException("no tiene ninguna línea");
            for (var i = 0; i < lineas.Length; i++)
            {
                if (lineas[i].Length == 0)
                    throw new InvalidDataException($"la línea {i + 1} está vacía");
                try
                {
                    entradas[i] = JsonRecords.Parse<ContenidoListaAudios>(lineas[i], ContenidoListaAudios.Requeridos);
                }
                catch (JsonRecordException e)
                {
                    throw new InvalidDataException($"la línea {i + 1} no es un episodio: {e.Message}", e);
                }

                LargoDeCampos.Acotar(entradas[i], i + 1, avisos);
            }
        }
        catch (InvalidDataException e)
        {
            return new Lectura([], [], e.Message);
        }

        return new Lectura(entradas, [.. avisos.Lineas], null);
    }

    private sealed record Lectura(ContenidoListaAudios[] Entradas, string[] Avisos, string? Error);

    private void CargarImagenes()
    {
        Runtime.Feature<IBenchEvents>().Emit("catalogue-parsed", ("entries", contListaAudios.Length));
        cantDeImagesADescargar = 0;
        yaCargueImagenes = false;
        SoltarImagenes();
        fotosChicas = new Texture?[contListaAudios.Length];
        var ultima = contListaAudios[^1];
        if (realizarDescargaInterna)
            StartTask(EmpezarImagenes(
                i => CargarImagenesDesdeDispositivo(pathGeneral + StorageTree.FotosMiniatura, contListaAudios[i].nombreFotoChica, false, i),
                () => CargarImagenesDesdeDispositivo(pathGeneral + StorageTree.FotosPortada, ultima.nombreFotoGrande, true, 0)), "CargarImagenesDesdeDispositivo");
        else
            StartTask(EmpezarImagenes(
                i => StartTask(DescargaContenido(urlFotos, contListaAudios[i].nombreFotoChica, false, i), nameof(DescargaContenido)),
                () => StartTask(DescargaContenido(urlFotoPrincipal, ultima.nombreFotoGrande, true, 0), nameof(DescargaContenido))), nameof(DescargaContenido));

        StartTask(WaitToChargeImages(), nameof(WaitToChargeImages));
    }

    /// <summary>
    /// Starts the thumbnails' loads in catalogue order, then the cover's, a few milliseconds' worth in each frame and
    /// no more than <see cref="ImagenesEnCurso"/> uncounted: ten thousand started in one frame stop the window for a
    /// fifth of a second.
    /// </summary>
    private IEnumerable<Wait?> EmpezarImagenes(Action<int> miniatura, Action portada)
    {
        var inicio = Stopwatch.GetTimestamp();
        for (var i = 0; i < contListaAudios.Length; i++)
        {
            if (Stopwatch.GetElapsedTime(inicio).TotalMilliseconds >= MsDeArranquePorCuadro || i - cantDeImagesADescargar >= ImagenesEnCurso)
            {
                yield return Wait.NextFrame;
                inicio = Stopwatch.GetTimestamp();
                while (i - cantDeImagesADescargar >= ImagenesEnCurso)
                    yield return Wait.NextFrame;
            }

            miniatura(i);
        }

        portada();
    }

    /// <summary>
    /// Reads one cached image now and decodes it off the main thread; the texture is placed and counted on the main
    /// thread once its pixels are uploaded. An image that cannot be read is counted without a picture, as online
    /// with one failed download: the stored episodes stay reachable offline.
    /// </summary>
    private void CargarImagenesDesdeDispositivo(string urlDispositivo, string nombreImagen, bool soyPortada, int cantDescargas)
    {
        if (!StorageTree.IsSafeName(nombreImagen))
        {
            Services.Log.Error(StorageTree.Refusal(nombreImagen));
            ContarImagen();
            return;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(urlDispositivo + nombreImagen);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Services.Log.Error($"no se pudo leer la imagen guardada {nombreImagen}, su episodio queda sin foto: {e.Message}");
            ContarImagen();
            return;
        }

        StartTask(DecodificarYContar(bytes, nombreImagen, urlDispositivo + nombreImagen, soyPortada, cantDescargas, null), "CargarImagenesDesdeDispositivo");
    }

    private IEnumerable<Wait?> DescargaContenido(string urlDescarga, string nameFile, bool bVoyADescargarPortada, int cantDescargas)
    {
        if (!StorageTree.IsSafeName(nameFile))
        {
            Services.Log.Error(StorageTree.Refusal(nameFile));
            ControlPantallaDeCarga(TextoErrorActualizando, false);
            StartTask(QuitandoPantalla(), nameof(QuitandoPantalla));
            yield break;
        }

        var descarga = Services.Http.Get(urlDescarga + nameFile, ResponseCaps.Picture);
        try
        {
            yield return Wait.ForDownload(descarga);

            if (descarga.Error is { } error)
            {
                Services.Log.Line("error descargando 1 contenido: " + error);
                Services.Log.Error(error);
                ControlPantallaDeCarga(TextoErrorActualizando, false);
                StartTask(QuitandoPantalla(), nameof(QuitandoPantalla));
                yield break;
            }

            // A picture that cannot be stored is still shown now; only the next offline start goes without it.
            var carpeta = pathGeneral + (bVoyADescargarPortada ? StorageTree.FotosPortada : StorageTree.FotosMiniatura);
            var bytes = descarga.Bytes;
            var destino = "la imagen " + carpeta + nameFile;
            var guardada = false;
            if (Guardar(() => Directory.CreateDirectory(carpeta), destino))
            {
                var escritura = StorageTree.WritePictureAsync(carpeta + nameFile, bytes);
                yield return Wait.For(escritura);
                if (escritura.Exception?.GetBaseException() is { } fallo)
                    AvisarFalloAlGuardar(destino, fallo);
                else
                    guardada = true;
            }

            foreach (var wait in DecodificarYContar(bytes, nameFile, guardada ? carpeta + nameFile : null, bVoyADescargarPortada, cantDescargas, descarga))
                yield return wait;
        }
        finally
        {
            descarga.Dispose();
        }
    }

    /// <summary>
    /// Puts the image in its place and counts it. A thumbnail only reads its size now: its pixels are made from the
    /// stored file when its row comes near the view. The cover is decoded on a worker and uploaded on the main thread.
    /// Unused assets are then freed (with the download let go).
    /// </summary>
    private IEnumerable<Wait?> DecodificarYContar(byte[] bytes, string nombre, string? guardadaEn, bool soyPortada, int posicion, IDownload? descarga)
    {
        // The cover, and a thumbnail that could not be stored, keep their pixels from these bytes.
        if (soyPortada || guardadaEn is null)
        {
            var decodificando = Texturas.DecodeAsync(bytes, soyPortada ? 0 : LadoMaximoMiniatura);
            if (!decodificando.IsCompleted)
                yield return Wait.For(decodificando);
            var textura = Texturas.CreateEmpty();
            // An image the decoder refuses leaves the 1×1 texture, which no picture is cut from.
            if (decodificando.IsCompletedSuccessfully && decodificando.GetAwaiter().GetResult() is { } imagen)
                Texturas.Upload(textura, imagen);
            else
                NoSePuedeMostrar(nombre, bytes);
            Sostener(ref soyPortada ? ref fotoPortada : ref fotosChicas[posicion], textura);
        }
        else
        {
            // Thumbnails are drawn at 96 units at most: twice that keeps them sharp on a dense screen at a seventh of the memory.
            Texture miniatura;
            if (ImageHeader.TryReadSize(bytes, out var ancho, out var alto))
                miniatura = Runtime.Feature<OnDemandTextures>().Create(guardadaEn, ancho, alto, LadoMaximoMiniatura);
            else
            {
                NoSePuedeMostrar(nombre, bytes);
                miniatura = Texturas.CreateEmpty();
            }

            Sostener(ref fotosChicas[posicion], miniatura);
        }

        descarga?.Dispose();
        ReleaseMemory();
        ContarImagen();
    }

    /// <summary>
    /// Runs one write below the data root. Storage full or no permission is logged with what could not be written and
    /// shown on the overlay, hidden after 5 seconds like the download errors; false then.
    /// </summary>
    private bool Guardar(Action escritura, string que)
    {
        try
        {
            escritura();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AvisarFalloAlGuardar(que, e);
            return false;
        }
    }

    private void AvisarFalloAlGuardar(string que, Exception e)
    {
        Services.Log.Error($"no se pudo guardar {que}: {e.Message}");
        ControlPantallaDeCarga(TextoErrorGuardando, false);
        StartTask(QuitandoPantalla(), nameof(QuitandoPantalla));
    }

    private void NoSePuedeMostrar(string nombre, byte[] bytes) =>
        Services.Log.Error($"la imagen {nombre} no es una imagen que se pueda mostrar ({bytes.Length} bytes); su episodio queda sin foto");

    private void ContarImagen()
    {
        cantDeImagesADescargar++;
        if (cantDeImagesADescargar == contListaAudios.Length)
        {
            yaCargueImagenes = true;
            Runtime.Feature<IBenchEvents>().Emit("images-done", ("count", cantDeImagesADescargar));
        }
    }

    private static void Sostener(ref Texture? lugar, Texture textura)
    {
        textura.Hold();
        lugar?.Release();
        lugar = textura;
    }

    /// <summary>Lets go of the pictures of the previous load, so that the sweep can free them.</summary>
    private void SoltarImagenes()
    {
        foreach (var t in fotosChicas)
            t?.Release();
        fotosChicas = [];
        fotoPortada?.Release();
        fotoPortada = null;
    }

    private IEnumerable<Wait?> WaitToChargeImages()
    {
        yield return Wait.Until(() => yaCargueImagenes);
        Runtime.Feature<IBenchEvents>().FixedWait("catalogue-images", 0.5);
        yield return Wait.Seconds(0.5);
        CargarContenidoEnApp();
        Runtime.Feature<IBenchEvents>().EmitWhenShown("list-ready", ("entries", contListaAudios.Length));
    }

    private void ReleaseMemory() => Services.Assets.UnloadUnusedAssets();
}
