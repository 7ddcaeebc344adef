using Velumbra.Shared;
using Velumbra.Tests.Support;
using Velumbra.Catalogue;
using static Velumbra.Catalogue.CargarContenidoDesdeJson;

namespace Velumbra.Tests.Catalogue;

public class CatalogueLoadTests : CatalogueTestBase
{
    private const string SinConexion = "Requiere de conexión a internet para actualizar el contenido. Se sugiere el uso de una red WiFi";
    private const string ErrorActualizando = "Error actualizando, por favor revise su conexión a internet";
    private const string ErrorGuardando = "Error guardando el contenido, por favor revise el espacio libre y los permisos de la carpeta de datos";

    private static string Line(int k) => JsonRecords.Serialize(CatalogueContent.Entry(k));

    public static TheoryData<string, string, string[]> Catalogues => new()
    {
        { "three lines, LF", $"{Line(1)}\n{Line(2)}\n{Line(3)}\n", ["Episodio 1", "Episodio 2", "Episodio 3"] },
        { "three lines, CR LF", $"{Line(1)}\r\n{Line(2)}\r\n{Line(3)}\r\n", ["Episodio 1", "Episodio 2", "Episodio 3"] },
        { "byte-order mark, no final line end", $"\uFEFF{Line(1)}\n{Line(2)}", ["Episodio 1", "Episodio 2"] },
        { "one line", Line(1), ["Episodio 1"] },
        { "an extra key", Line(1).Replace("{", "{\"temporada\":4,\"notas\":{\"a\":1},"), ["Episodio 1"] },
        { "an extra key nested 100 deep", Line(1).Replace("{", "{\"notas\":" + new string('[', 100) + new string(']', 100) + ","), ["Episodio 1"] },
        { "ids written as 0.0 and 1.0", $"{Line(1).Replace("\"idPodcast\":0", "\"idPodcast\":0.0")}\n{Line(2).Replace("\"idPodcast\":1", "\"idPodcast\":1.0")}", ["Episodio 1", "Episodio 2"] },
    };

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void A_catalogue_read_by_the_line_rules_gives_one_entry_per_line(string _, string catalogue, string[] titles)
    {
        CatalogueContent.Publish(Content, catalogue, Enumerable.Range(1, titles.Length).Select(k => CatalogueContent.Entry(k)));
        var app = NewApp().Open();

        app.RunUntilBuilt();

        var pantalla = app.Pantalla;
        Assert.Equal(titles, pantalla.contListaAudios.Select(e => e.tituloPodcast));
        Assert.Equal(Enumerable.Range(0, titles.Length), pantalla.contListaAudios.Select(e => e.idPodcast));
        Assert.Equal(titles, app.Elements.Select(e => e.FindChild("TituloText")!.GetRequired<Engine.UI.Widgets.Text>().Content));
        Assert.Equal(titles[^1], pantalla.tituloPrincipalText!.Content);
        Assert.False(pantalla.panelLoading!.ActiveSelf);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Content, "ControlContenido.json")), File.ReadAllBytes(app.DataRoot + "ControlContenido.json"));
    }

    [Fact]
    public void A_line_without_the_guest_gives_an_empty_guest_line()
    {
        var entry = CatalogueContent.Entry(1);
        CatalogueContent.Publish(Content, Line(1).Replace($"\"entrevistado\":\"{entry.entrevistado}\",", ""), [entry]);
        var app = NewApp().Open();

        app.RunUntilBuilt();

        Assert.Equal("", app.Pantalla.contListaAudios[0].entrevistado);
        Assert.Equal("", app.Pantalla.entrevistadoPrincipalText!.Content);
        Assert.Equal("Episodio 1", app.Pantalla.tituloPrincipalText!.Content);
    }

    [Fact]
    public void Texts_over_the_sane_length_are_shown_cut_with_an_ellipsis_and_the_log_says_so()
    {
        var entries = new[] { CatalogueContent.Entry(1), CatalogueContent.Entry(2) };
        entries[1].tituloPodcast = "Título " + new string('t', 2_000_000);
        entries[1].descripcion = new string('d', LargoDeCampos.Maximo);
        CatalogueContent.Publish(Content, string.Join('\n', entries.Select(JsonRecords.Serialize)), entries);
        var app = NewApp().Open();

        app.RunUntilBuilt();

        var shown = app.Pantalla.contListaAudios[1];
        Assert.Equal((LargoDeCampos.Maximo, "Título ttt", "…"), (shown.tituloPodcast.Length, shown.tituloPodcast[..10], shown.tituloPodcast[^1..]));
        Assert.Equal(new string('d', LargoDeCampos.Maximo), shown.descripcion);
        Assert.Equal(shown.tituloPodcast, app.Pantalla.tituloPrincipalText!.Content);
        Assert.Equal("la línea 2 del catálogo tiene un tituloPodcast de 2000007 caracteres: se muestra cortado a 4000",
            Assert.Single(app.Lines, l => l.Contains("cortado", StringComparison.Ordinal)));
    }

    public static TheoryData<string, string, string> BrokenCatalogues => new()
    {
        { "an empty line", $"{Line(1)}\n\n{Line(2)}\n", "la línea 2 está vacía" },
        { "a line that is not an object", $"{Line(1)}\n[1,2,3]\n", "la línea 2 no es un episodio" },
        { "a line that is not JSON", $"{Line(1)}\nidPodcast=1\n", "la línea 2 no es un episodio" },
        { "an empty file", "", "no tiene ninguna línea" },
        { "an HTML page", "<!DOCTYPE html>\n<html><body>Acceso a la red del hotel</body></html>\n", "la línea 1 no es un episodio" },
        { "an id beyond 32 bits", $"{Line(1)}\n{Line(2).Replace("\"idPodcast\":1", "\"idPodcast\":2147483648")}\n", "2147483648" },
        { "a line without its id", $"{Line(1)}\n{Without(Line(2), "idPodcast")}\n", "la línea 2 no es un episodio: The key \"idPodcast\" is missing" },
        { "a line without its title", $"{Line(1)}\n{Without(Line(2), "tituloPodcast")}\n", "la línea 2 no es un episodio: The key \"tituloPodcast\" is missing" },
        { "a line without its audio file", $"{Without(Line(1), "audioNombre")}\n{Line(2)}\n", "la línea 1 no es un episodio: The key \"audioNombre\" is missing" },
        { "a file name past the sane length", $"{Line(1)}\n{Line(2).Replace("\"audioNombre\":\"", "\"audioNombre\":\"" + new string('a', 5000))}\n",
            "la línea 2 no es un episodio: audioNombre tiene 5012 caracteres y el máximo es 4000" },
        { "a line whose title is null", $"{Line(1)}\n{Line(2).Replace("\"tituloPodcast\":\"Episodio 2\"", "\"tituloPodcast\":null")}\n", "The key \"tituloPodcast\" is missing" },
    };

    private static string Without(string line, string key)
    {
        var record = System.Text.Json.Nodes.JsonNode.Parse(line)!.AsObject();
        Assert.True(record.Remove(key), $"the line has no {key}");
        return record.ToJsonString();
    }

    [Theory]
    [MemberData(nameof(BrokenCatalogues))]
    public void A_catalogue_that_does_not_read_ends_like_a_failed_download_and_the_stored_copy_stays(string _, string catalogue, string why)
    {
        CatalogueContent.Publish(Content, 3);
        var first = NewApp().Open();
        first.RunUntilBuilt();
        var root = first.DataRoot;
        var good = File.ReadAllBytes(root + "ControlContenido.json");
        var imageRequests = Server.TotalRequests - 1;

        CatalogueContent.Publish(Content, catalogue);
        var online = NewApp().Open();
        // The downloaded catalogue is read on a worker; the error shows in the frame that sees it fail.
        online.App.RunUntil(() => online.Errors.Any(e => e.StartsWith("no se pudo leer el catálogo descargado", StringComparison.Ordinal)), "the catalogue read and refused");
        Assert.Contains("JSON descargado", online.Lines);
        Assert.Equal(ErrorActualizando, online.Pantalla.mensajePanelLoadingText!.Content);
        var shownAt = online.Runtime.Time;
        online.App.RunUntil(() => !online.Pantalla.panelLoading!.ActiveSelf, "the overlay hidden", 8);

        Assert.InRange(online.Runtime.Time - shownAt, 5 - 2.0 / 60, 5 + 2.0 / 60);
        Assert.False(online.Built);
        Assert.Empty(online.Pantalla.contListaAudios);
        var error = Assert.Single(online.Errors, e => e.StartsWith("no se pudo leer el catálogo descargado (se conserva la copia guardada): ", StringComparison.Ordinal));
        Assert.Contains(why, error, StringComparison.Ordinal);
        Assert.Equal(good, File.ReadAllBytes(root + "ControlContenido.json"));
        Assert.Equal(imageRequests + 2, Server.TotalRequests);

        // The next offline start builds from the copy that was kept.
        var offline = NewApp().Open();
        offline.App.Reachability.IsReachable = false;
        offline.RunUntilBuilt();
        Assert.Equal(["Episodio 1", "Episodio 2", "Episodio 3"], offline.Pantalla.contListaAudios.Select(e => e.tituloPodcast));
        Assert.True(offline.Pantalla.realizarDescargaInterna);

        // A stored copy that does not read stops an offline load under the connection message.
        File.WriteAllText(root + "ControlContenido.json", catalogue);
        var broken = NewApp().Open();
        broken.App.Reachability.IsReachable = false;
        broken.RunUntilLogged("no hay internet");
        broken.RunFor(2);
        Assert.False(broken.Built);
        Assert.Contains(broken.Errors, e => e.StartsWith("no se pudo leer el catálogo guardado: ", StringComparison.Ordinal) && e.Contains(why, StringComparison.Ordinal));
        Assert.Equal(SinConexion, broken.Pantalla.mensajePanelLoadingText!.Content);
        Assert.True(broken.Pantalla.panelLoading!.ActiveSelf);
    }

    [Fact]
    public void The_screen_is_built_half_a_second_after_the_Nth_image_and_a_late_cover_shows_from_the_next_build()
    {
        CatalogueContent.Publish(Content, 3);
        Server.Hold("portadas/portada3.png");
        var app = NewApp().Open();

        app.App.RunUntil(() => app.Pantalla.YaCargueImagenes, "three images decoded");
        var decodedAt = app.Runtime.Time;
        app.RunUntilBuilt();
        var builtAfter = app.Runtime.Time - decodedAt;

        Assert.InRange(builtAfter, 0.5, 0.5 + 2.0 / 60);
        Assert.All(new[] { "miniaturas/mini1.png", "miniaturas/mini2.png", "miniaturas/mini3.png", "portadas/portada3.png" },
            path => Assert.Equal(1, Server.Requests(path)));
        Assert.Null(app.Pantalla.fotoPortada);
        Assert.Null(app.Pantalla.fotoPrincipalImage!.Sprite);

        Server.Release("portadas/portada3.png");
        app.App.RunUntil(() => app.Pantalla.fotoPortada is { Width: 1024 }, "the cover decoded");
        Assert.Equal(4, app.Pantalla.CantDeImagesADescargar);
        Assert.True(File.Exists(app.DataRoot + "FotosPortada/portada3.png"));
        Assert.Null(app.Pantalla.fotoPrincipalImage!.Sprite);

        app.Pantalla.ActualizarContenido();
        Assert.Same(app.Pantalla.fotoPortada, app.Pantalla.fotoPrincipalImage!.Sprite!.Texture);
        Assert.Equal(new Engine.UI.Drawing.RectF(0, 0, 1024, 512), app.Pantalla.fotoPrincipalImage.Sprite.Rect);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Failed_thumbnails_show_the_error_and_two_of_them_leave_the_screen_unbuilt(int failing, bool built)
    {
        CatalogueContent.Publish(Content, 4);
        for (var k = 1; k <= failing; k++)
            Server.Fail($"miniaturas/mini{k}.png");
        var app = NewApp().Open();

        app.App.RunUntil(() => app.Lines.Count(l => l.StartsWith("error descargando 1 contenido: ", StringComparison.Ordinal)) == failing, "the failures logged");
        Assert.Equal(ErrorActualizando, app.Pantalla.mensajePanelLoadingText!.Content);
        Assert.Contains("HTTP 404 Not Found", app.Errors);
        app.RunFor(2);

        Assert.Equal(built, app.Built);
        Assert.Equal(5 - failing, app.Pantalla.CantDeImagesADescargar);
        Assert.False(File.Exists(app.DataRoot + "FotosMiniatura/mini1.png"));
        if (built)
        {
            Assert.Null(app.Elements[0].FindChild("FotoImage")!.GetRequired<Engine.UI.Widgets.Image>().Sprite);
            Assert.NotNull(app.Elements[1].FindChild("FotoImage")!.GetRequired<Engine.UI.Widgets.Image>().Sprite);
            Assert.Equal(4, app.Elements.Count);
        }
        else
        {
            // The error overlay goes after its 5 seconds; nothing builds the screen.
            app.RunFor(5);
            Assert.False(app.Pantalla.panelLoading!.ActiveSelf);
            Assert.False(app.Built);
        }
    }

    [Fact]
    public void A_failed_catalogue_download_shows_the_error_for_five_seconds_and_ignores_the_stored_copy()
    {
        CatalogueContent.Publish(Content, 2);
        var first = NewApp().Open();
        first.RunUntilBuilt();
        var stored = File.ReadAllBytes(first.DataRoot + "ControlContenido.json");

        Server.Fail("ControlContenido.json");
        var second = NewApp().Open();
        second.App.RunUntil(() => second.Lines.Contains("error en la descarga del JSON"), "the catalogue error");
        var shownAt = second.Runtime.Time;
        Assert.Equal(ErrorActualizando, second.Pantalla.mensajePanelLoadingText!.Content);
        second.App.RunUntil(() => !second.Pantalla.panelLoading!.ActiveSelf, "the overlay hidden", 8);

        Assert.InRange(second.Runtime.Time - shownAt, 5, 5 + 2.0 / 60);
        second.RunFor(1);
        Assert.False(second.Built);
        Assert.Empty(second.Pantalla.contListaAudios);
        Assert.Equal(stored, File.ReadAllBytes(second.DataRoot + "ControlContenido.json"));
    }

    [Fact]
    public void Offline_on_first_use_the_connection_message_stays()
    {
        CatalogueContent.Publish(Content, 2);
        var app = NewApp().Open();
        app.App.Reachability.IsReachable = false;

        app.RunUntilLogged("no hay internet");
        app.RunFor(10);

        Assert.True(app.Pantalla.panelLoading!.ActiveSelf);
        Assert.Equal(SinConexion, app.Pantalla.mensajePanelLoadingText!.Content);
        Assert.False(app.Pantalla.seccionDeBotonesLoading!.ActiveSelf);
        Assert.False(app.Pantalla.realizarDescargaInterna);
        Assert.False(app.Built);
        Assert.Equal(0, Server.Requests("ControlContenido.json"));
    }

    [Fact]
    public void Offline_with_a_stored_copy_the_screen_is_built_from_it_in_local_mode()
    {
        CatalogueContent.Publish(Content, 3);
        NewApp().Open().RunUntilBuilt();

        var app = NewApp().Open();
        app.App.Reachability.IsReachable = false;
        app.App.RunUntil(() => app.Pantalla.mensajePanelLoadingText!.Content == SinConexion, "the connection message");
        Assert.True(app.Pantalla.panelLoading!.ActiveSelf);
        app.RunUntilBuilt();

        Assert.True(app.Pantalla.realizarDescargaInterna);
        Assert.False(app.Pantalla.panelLoading!.ActiveSelf);
        Assert.Equal(3, app.Elements.Count);
        Assert.All(app.Pantalla.fotosChicas, t => Assert.Equal(512, t!.Width));
        Assert.Equal(1024, app.Pantalla.fotoPortada!.Width);
        Assert.Equal(1, Server.Requests("ControlContenido.json"));
    }

    [Theory]
    [InlineData("FotosMiniatura/mini2.png", false)]
    [InlineData("FotosMiniatura/mini2.png", true)]
    [InlineData("FotosPortada/portada3.png", false)]
    public void Offline_a_missing_or_unreadable_cached_image_leaves_its_place_without_a_picture(string image, bool unreadable)
    {
        CatalogueContent.Publish(Content, 3);
        var first = NewApp().Open();
        first.RunUntilBuilt();
        first.App.RunUntil(() => first.Pantalla.CantDeImagesADescargar == 4, "every image stored");
        if (unreadable)
            File.WriteAllText(first.DataRoot + image, "<html>no es una imagen</html>");
        else
            File.Delete(first.DataRoot + image);
        first.StoreEpisode("Podcast1.mp3");

        var app = NewApp().Open();
        app.App.Reachability.IsReachable = false;
        app.RunUntilBuilt();

        var name = Path.GetFileName(image);
        Assert.Contains(app.Errors, e => e.StartsWith(unreadable ? $"la imagen {name} no es una imagen" : $"no se pudo leer la imagen guardada {name}", StringComparison.Ordinal));
        Assert.True(app.Pantalla.realizarDescargaInterna);
        Assert.Equal(3, app.Elements.Count);
        var coverMissing = image.StartsWith("FotosPortada", StringComparison.Ordinal);
        Assert.Equal([true, coverMissing, true], app.Elements.Select(e => e.FindChild("FotoImage")!.GetRequired<Engine.UI.Widgets.Image>().Sprite != null));
        Assert.Equal(!coverMissing, app.Pantalla.fotoPrincipalImage!.Sprite != null);
        // The stored episode is still playable offline.
        Assert.True(app.Elements[0].FindChild("PlayButton")!.GetRequired<Engine.UI.Widgets.Button>().Interactable);
        Assert.Equal(["Podcast1.mp3"], app.Reproductor.setIdAudiosScripts.Select(s => s.audioNombre));
        Assert.False(app.Pantalla.panelLoading!.ActiveSelf);
    }

    public static TheoryData<string, string, bool> Unwritable => new()
    {
        // Tests run as root, where permissions do not stop a write: a name taken by a file or folder does.
        { "the data root", "la carpeta de datos ", false },
        { "ControlContenido.json", "el catálogo en ", false },
        { "FotosMiniatura", "la imagen ", true },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_failed_write_shows_the_storage_error_and_logs_what_could_not_be_written(string blocked, string what, bool built)
    {
        CatalogueContent.Publish(Content, 3);
        var app = NewApp();
        var root = app.DataRoot.TrimEnd('/');
        if (blocked == "the data root")
            File.WriteAllText(root, "");
        else
        {
            Directory.CreateDirectory(Path.Combine(root, blocked, "ocupado"));
            if (blocked == "FotosMiniatura")
            {
                Directory.Delete(Path.Combine(root, blocked), recursive: true);
                File.WriteAllText(Path.Combine(root, blocked), "");
            }
        }

        app.Open();
        app.App.RunUntil(() => app.Errors.Any(e => e.StartsWith("no se pudo guardar " + what, StringComparison.Ordinal)), "the write failure logged");

        Assert.Equal(ErrorGuardando, app.Pantalla.mensajePanelLoadingText!.Content);
        Assert.True(app.Pantalla.panelLoading!.ActiveSelf);
        if (built)
        {
            // The pictures were downloaded: they show now although they could not be kept.
            app.RunUntilBuilt();
            Assert.Equal(3, app.Errors.Count(e => e.StartsWith("no se pudo guardar la imagen " + app.DataRoot + "FotosMiniatura/mini", StringComparison.Ordinal)));
            Assert.All(app.Elements, e => Assert.NotNull(e.FindChild("FotoImage")!.GetRequired<Engine.UI.Widgets.Image>().Sprite));
            Assert.True(File.Exists(app.DataRoot + "ControlContenido.json"));
        }
        else
        {
            var shownAt = app.Runtime.Time;
            app.App.RunUntil(() => !app.Pantalla.panelLoading!.ActiveSelf, "the overlay hidden", 8);
            Assert.InRange(app.Runtime.Time - shownAt, 5 - 2.0 / 60, 5 + 2.0 / 60);
            app.RunFor(1);
            Assert.False(app.Built);
            Assert.Equal(0, Server.Requests("miniaturas/mini1.png"));
        }

        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(root)!, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_second_online_load_rewrites_the_catalogue_and_every_image_and_keeps_old_images()
    {
        CatalogueContent.Publish(Content, 3);
        var first = NewApp().Open();
        first.RunUntilBuilt();
        var root = first.DataRoot;
        foreach (var file in Directory.GetFiles(root, "*.png", SearchOption.AllDirectories).Append(root + "ControlContenido.json"))
            File.WriteAllBytes(file, [1, 2, 3]);
        File.WriteAllBytes(root + "FotosMiniatura/retirada.png", [4]);

        var second = NewApp().Open();
        second.RunUntilBuilt();
        second.App.RunUntil(() => second.Pantalla.CantDeImagesADescargar == 4, "every image decoded");

        Assert.Equal(File.ReadAllBytes(Path.Combine(Content, "ControlContenido.json")), File.ReadAllBytes(root + "ControlContenido.json"));
        for (var k = 1; k <= 3; k++)
            Assert.Equal(CatalogueContent.Png(512, 512), File.ReadAllBytes(root + $"FotosMiniatura/mini{k}.png"));
        Assert.Equal(CatalogueContent.Png(1024, 512), File.ReadAllBytes(root + "FotosPortada/portada3.png"));
        Assert.Equal([4], File.ReadAllBytes(root + "FotosMiniatura/retirada.png"));
        Assert.Empty(Directory.GetFiles(root, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_second_online_load_leaves_alone_the_stored_files_that_hold_the_served_bytes_and_rewrites_the_rest()
    {
        CatalogueContent.Publish(Content, 3);
        var first = NewApp().Open();
        first.RunUntilBuilt();
        first.App.RunUntil(() => first.Pantalla.CantDeImagesADescargar == 4, "every image stored");
        var root = first.DataRoot;
        var stored = Directory.GetFiles(root, "*.png", SearchOption.AllDirectories).Append(root + "ControlContenido.json").ToArray();
        var longAgo = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        foreach (var file in stored)
            File.SetLastWriteTimeUtc(file, longAgo);
        // Same length, other bytes: only a whole comparison tells it apart.
        var changed = root + "FotosMiniatura/mini2.png";
        var other = File.ReadAllBytes(changed);
        other[^1] ^= 0xFF;
        File.WriteAllBytes(changed, other);
        File.SetLastWriteTimeUtc(changed, longAgo);

        var second = NewApp().Open();
        second.RunUntilBuilt();
        second.App.RunUntil(() => second.Pantalla.CantDeImagesADescargar == 4, "every image decoded");

        Assert.Equal(CatalogueContent.Png(512, 512), File.ReadAllBytes(changed));
        Assert.Equal(stored.Where(f => f != changed), stored.Where(f => File.GetLastWriteTimeUtc(f) == longAgo));
        Assert.Empty(Directory.GetFiles(root, "*.tmp", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("../fuera.png")]
    [InlineData("../../fuera.png")]
    [InlineData("sub/fuera.png")]
    [InlineData("..\\fuera.png")]
    [InlineData("/tmp/velumbra-fuera.png")]
    public void A_thumbnail_name_that_would_leave_its_folder_is_refused_and_nothing_is_written(string name)
    {
        var entries = Enumerable.Range(1, 3).Select(k => CatalogueContent.Entry(k)).ToArray();
        entries[0].nombreFotoChica = name;
        CatalogueContent.Publish(Content, string.Concat(entries.Select(e => JsonRecords.Serialize(e) + "\n")), entries);
        // Images where the unchecked addresses would lead, so that only the check keeps them from being written.
        File.WriteAllBytes(Path.Combine(Content, "fuera.png"), CatalogueContent.Png(512, 512));
        Directory.CreateDirectory(Path.Combine(Content, "miniaturas", "sub"));
        File.WriteAllBytes(Path.Combine(Content, "miniaturas", "sub", "fuera.png"), CatalogueContent.Png(512, 512));
        var app = NewApp().Open();

        app.RunUntilBuilt();

        Assert.Contains("nombre de archivo rechazado: " + name, app.Errors);
        Assert.Equal(3, app.Pantalla.CantDeImagesADescargar);
        Assert.Null(app.Pantalla.fotosChicas[0]);
        var device = Path.GetDirectoryName(app.DataRoot.TrimEnd('/'))!;
        Assert.Equal(["ControlContenido.json", "FotosMiniatura/mini2.png", "FotosMiniatura/mini3.png", "FotosPortada/portada3.png"],
            Directory.GetFiles(app.DataRoot, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(app.DataRoot, f).Replace('\\', '/')).Order());
        Assert.False(File.Exists(Path.Combine(device, "fuera.png")));
        Assert.False(File.Exists(Path.Combine(Folder.Path, "fuera.png")));
        Assert.False(File.Exists("/tmp/velumbra-fuera.png"));
        // The catalogue, two thumbnails and the cover: nothing was asked for the refused name.
        Assert.Equal(4, Server.TotalRequests);
    }

    [Fact]
    public void Names_with_dots_inside_are_ordinary_files_stored_below_the_data_root()
    {
        var entries = Enumerable.Range(1, 3).Select(k => CatalogueContent.Entry(k)).ToArray();
        entries[0].nombreFotoChica = "foto..1.png";
        entries[2].nombreFotoGrande = "portada...final.png";
        entries[2].audioNombre = "Entrevista...final.mp3";
        CatalogueContent.Publish(Content, string.Concat(entries.Select(e => JsonRecords.Serialize(e) + "\n")), entries);
        var app = NewApp();
        app.StoreEpisode("Entrevista...final.mp3");
        app.Open();

        app.RunUntilBuilt();
        app.App.RunUntil(() => app.Pantalla.CantDeImagesADescargar == 4, "every image decoded");

        Assert.DoesNotContain(app.Errors, e => e.StartsWith("nombre de archivo rechazado", StringComparison.Ordinal));
        Assert.Equal(512, app.Pantalla.fotosChicas[0]!.Width);
        Assert.NotNull(app.Elements[0].FindChild("FotoImage")!.GetRequired<Engine.UI.Widgets.Image>().Sprite);
        Assert.Equal(["Audios/Entrevista...final.mp3", "ControlContenido.json", "FotosMiniatura/foto..1.png", "FotosMiniatura/mini2.png",
                "FotosMiniatura/mini3.png", "FotosPortada/portada...final.png"],
            Directory.GetFiles(app.DataRoot, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(app.DataRoot, f).Replace('\\', '/')).Order(StringComparer.Ordinal));
        var device = Path.GetDirectoryName(app.DataRoot.TrimEnd('/'))!;
        Assert.DoesNotContain(Directory.GetFiles(device, "*", SearchOption.AllDirectories), f => Path.GetExtension(f) is ".png" or ".mp3" && !f.StartsWith(app.DataRoot, StringComparison.Ordinal));
        // The episode is recognised as stored and its buttons are offered.
        Assert.Equal("Guardado", app.Pantalla.edoDescargaPrincipalText!.Content);
        Assert.True(app.Pantalla.btnDescargaPrincipal!.GetRequired<Engine.UI.Widgets.Button>().Interactable);
        Assert.True(app.Elements[2].FindChild("DownloadButton")!.GetRequired<Engine.UI.Widgets.Button>().Interactable);
    }

    [Theory]
    [InlineData("../Podcast1.mp3")]
    [InlineData("Audios/Podcast1.mp3")]
    public void An_episode_whose_file_name_would_leave_its_folder_is_not_offered_for_download(string name)
    {
        var entries = Enumerable.Range(1, 3).Select(k => CatalogueContent.Entry(k)).ToArray();
        entries[2].audioNombre = name;
        CatalogueContent.Publish(Content, string.Concat(entries.Select(e => JsonRecords.Serialize(e) + "\n")), entries);
        var app = NewApp().Open();

        app.RunUntilBuilt();

        Assert.Contains("nombre de archivo rechazado: " + name, app.Errors);
        Assert.False(app.Pantalla.btnDescargaPrincipal!.GetRequired<Engine.UI.Widgets.Button>().Interactable);
        Assert.False(app.Elements[2].FindChild("DownloadButton")!.GetRequired<Engine.UI.Widgets.Button>().Interactable);
        Assert.True(app.Elements[1].FindChild("DownloadButton")!.GetRequired<Engine.UI.Widgets.Button>().Interactable);
    }
}
