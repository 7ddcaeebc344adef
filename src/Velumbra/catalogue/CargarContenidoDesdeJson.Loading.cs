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

    private ITextureFactory Texturas => Runtime.Feature<ITextureFactory>();

    private IEnumerable<Wait?> DescargarJSON()
    {
        this.CheckForInternetConnection();
        BenchEvents.FixedWait("catalogue-probe", 0.5);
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
                RevisarJsonDescargaContenido();
            }

            yield return Wait.NextFrame;
            yield break;
        }

        Services.Log.Line("hay internet");
        Directory.CreateDirectory(pathGeneral);
        BenchEvents.Emit("catalogue-requested");
        using var descarga = Services.Http.Get(urlDeContenido, ResponseCaps.Catalogue);
        while (!descarga.IsDone && descarga.Error == null)
            yield return Wait.NextFrame;

        if (descarga.Error != null)
        {
            Services.Log.Line("error en la descarga del JSON");
            ControlPantallaDeCarga(TextoErrorActualizando, false);
            StartTask(QuitandoPantalla(), nameof(QuitandoPantalla));
            yield break;
        }

        Services.Log.Line("JSON descargado");
        realizarDescargaInterna = false;
        AtomicFile.WriteAllBytes(pathGeneral + StorageTree.Catalogo, descarga.Bytes);
        ReleaseMemory();
        descarga.Dispose();
        RevisarJsonDescargaContenido();
        yield return Wait.NextFrame;
    }

    private void RevisarJsonDescargaContenido()
    {
        try
        {
            contenidoJSON = CatalogueLines.Read(pathGeneral + StorageTree.Catalogo);
            if (contenidoJSON.Length == 0)
                throw new InvalidDataException("el catálogo no tiene ninguna línea");
            contListaAudios = new ContenidoListaAudios[contenidoJSON.Length];
            for (var i = 0; i < contenidoJSON.Length; i++)
            {
                if (contenidoJSON[i].Length == 0)
                    throw new InvalidDataException($"la línea {i + 1} del catálogo está vacía");
                contListaAudios[i] = JsonRecords.Parse<ContenidoListaAudios>(contenidoJSON[i]);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonRecordException)
        {
            Services.Log.Error("no se pudo leer el catálogo: " + e.Message);
            return;
        }

        BenchEvents.Emit("catalogue-parsed", ("entries", contenidoJSON.Length));
        cantDeImagesADescargar = 0;
        yaCargueImagenes = false;
        SoltarImagenes();
        fotosChicas = new Texture?[contenidoJSON.Length];
        var ultima = contListaAudios[^1];
        if (realizarDescargaInterna)
        {
            try
            {
                for (var i = 0; i < contListaAudios.Length; i++)
                    CargarImagenesDesdeDispositivo(pathGeneral + StorageTree.FotosMiniatura, contListaAudios[i].nombreFotoChica, false, i);
                CargarImagenesDesdeDispositivo(pathGeneral + StorageTree.FotosPortada, ultima.nombreFotoGrande, true, 0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Services.Log.Error("no se pudo leer una imagen guardada: " + e.Message);
                return;
            }
        }
        else
        {
            for (var i = 0; i < contListaAudios.Length; i++)
                StartTask(DescargaContenido(urlFotos, contListaAudios[i].nombreFotoChica, false, i), nameof(DescargaContenido));
            StartTask(DescargaContenido(urlFotoPrincipal, ultima.nombreFotoGrande, true, 0), nameof(DescargaContenido));
        }

        StartTask(WaitToChargeImages(), nameof(WaitToChargeImages));
    }

    /// <summary>
    /// Reads one cached image now (a missing file stops the load there) and decodes it off the main thread; the
    /// texture is placed and counted on the main thread once its pixels are uploaded.
    /// </summary>
    private void CargarImagenesDesdeDispositivo(string urlDispositivo, string nombreImagen, bool soyPortada, int cantDescargas)
    {
        if (!StorageTree.IsSafeName(nombreImagen))
        {
            Services.Log.Error(StorageTree.Refusal(nombreImagen));
            return;
        }

        var ruta = urlDispositivo + nombreImagen;
        var bytes = File.ReadAllBytes(ruta);
        StartTask(DecodificarYContar(bytes, ruta, soyPortada, cantDescargas, null), "CargarImagenesDesdeDispositivo");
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
            while (!descarga.IsDone && descarga.Error == null)
                yield return Wait.NextFrame;

            if (descarga.Error is { } error)
            {
                Services.Log.Line("error descargando 1 contenido: " + error);
                Services.Log.Error(error);
                ControlPantallaDeCarga(TextoErrorActualizando, false);
                StartTask(QuitandoPantalla(), nameof(QuitandoPantalla));
                yield break;
            }

            var carpeta = pathGeneral + (bVoyADescargarPortada ? StorageTree.FotosPortada : StorageTree.FotosMiniatura);
            Directory.CreateDirectory(carpeta);
            var bytes = descarga.Bytes;
            var escritura = StorageTree.WriteAtomicallyAsync(carpeta + nameFile, bytes);
            yield return Wait.Until(() => escritura.IsCompleted);
            if (escritura.Exception is { } fallo)
            {
                Services.Log.Error($"no se pudo guardar la imagen {nameFile}: {fallo.GetBaseException().Message}");
                yield break;
            }

            foreach (var wait in DecodificarYContar(bytes, carpeta + nameFile, bVoyADescargarPortada, cantDescargas, descarga))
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
    private IEnumerable<Wait?> DecodificarYContar(byte[] bytes, string ruta, bool soyPortada, int posicion, IDownload? descarga)
    {
        if (soyPortada)
        {
            var decodificando = Texturas.DecodeAsync(bytes);
            if (!decodificando.IsCompleted)
                yield return Wait.Until(() => decodificando.IsCompleted);
            var portada = Texturas.CreateEmpty();
            // An image the decoder refuses leaves the 1×1 texture, which no picture can be cut from.
            if (decodificando.IsCompletedSuccessfully && decodificando.GetAwaiter().GetResult() is { } imagen)
                Texturas.Upload(portada, imagen);
            Guardar(ref fotoPortada, portada);
        }
        else
        {
            // Thumbnails are drawn at 96 units at most: twice that keeps them sharp on a dense screen at a seventh of the memory.
            var miniatura = ImageHeader.TryReadSize(bytes, out var ancho, out var alto)
                ? Runtime.Feature<OnDemandTextures>().Create(ruta, ancho, alto, LadoMaximoMiniatura)
                : Texturas.CreateEmpty();
            Guardar(ref fotosChicas[posicion], miniatura);
        }

        descarga?.Dispose();
        ReleaseMemory();
        cantDeImagesADescargar++;
        if (cantDeImagesADescargar == contenidoJSON.Length)
        {
            yaCargueImagenes = true;
            BenchEvents.Emit("images-done", ("count", cantDeImagesADescargar));
        }
    }

    private static void Guardar(ref Texture? lugar, Texture textura)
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
        BenchEvents.FixedWait("catalogue-images", 0.5);
        yield return Wait.Seconds(0.5);
        CargarContenidoEnApp();
        BenchEvents.EmitWhenShown("list-ready", ("entries", contenidoJSON.Length));
    }

    private void ReleaseMemory() => Services.Assets.UnloadUnusedAssets();
}
