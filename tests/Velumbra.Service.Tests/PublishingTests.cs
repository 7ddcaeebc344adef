using System.Text;
using Velumbra.Service.Content;
using Velumbra.Service.Hosting;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests;

public sealed class PublishingTests : IDisposable
{
    private readonly string _work = TestService.NewDataDir();
    private readonly string _dataDir;
    private readonly string _mp3 = Path.Combine(AppContext.BaseDirectory, "DemoContent", "demo1.mp3");
    private readonly string _thumbnail;
    private readonly string _cover;

    public PublishingTests()
    {
        _dataDir = Path.Combine(_work, "datos");
        Directory.CreateDirectory(_work);
        _thumbnail = Path.Combine(_work, "miniatura.png");
        _cover = Path.Combine(_work, "portada.png");
        File.WriteAllBytes(_thumbnail, DemoArt.Thumbnail(7));
        File.WriteAllBytes(_cover, DemoArt.Cover(7));
    }

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [Fact]
    public async Task Added_episodes_validate_and_are_served()
    {
        var first = await RunAsync(AddArgs("Primer episodio", cover: _cover, date: "1 de marzo de 2026"));
        var second = await RunAsync(AddArgs("Segundo episodio"));
        var validate = await RunAsync(["validate", "--data-dir", _dataDir]);

        Assert.Equal(0, first.Code);
        Assert.Contains("Episodio 1 añadido", first.Output);
        Assert.Equal(0, second.Code);
        Assert.Equal((0, ""), (validate.Code, validate.Errors));
        Assert.Contains("Catálogo correcto: 2 episodios", validate.Output);

        var lines = File.ReadAllText(Path.Combine(_dataDir, "contenido", "ControlContenido.json")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("\"idPodcast\":1,\"tituloPodcast\":\"Segundo episodio\"", lines[1]);
        Assert.Contains("\"fecha\":\"1 de marzo de 2026\",\"duracion\":\"00:15\",\"nombreFotoChica\":\"Miniatura1.png\",\"nombreFotoGrande\":\"Portada1.png\"", lines[0]);
        Assert.Contains("\"nombreFotoChica\":\"Miniatura2.png\",\"nombreFotoGrande\":\"Portada1.png\",\"audioURL\":\"/contenido/audios/Podcast2.mp3\",\"audioNombre\":\"Podcast2.mp3\"}", lines[1]);

        await using var service = await TestService.StartAsync(dataDir: _dataDir);
        var served = (await service.Http.GetStringAsync(Paths.Catalogue)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, served.Length);
        Assert.Equal(await File.ReadAllBytesAsync(_mp3), await service.Http.GetByteArrayAsync("/contenido/audios/Podcast2.mp3"));
    }

    [Theory]
    [InlineData("thumbnail-is-cover", "--thumbnail: portada.png mide 1024x512; debe medir 512x512 píxeles")]
    [InlineData("mp3-is-text", "no contiene audio MP3")]
    [InlineData("no-cover-first", "Falta --cover: el primer episodio necesita una portada")]
    [InlineData("no-title", "Falta --title")]
    public async Task Add_episode_refuses_bad_input_and_writes_nothing(string fault, string message)
    {
        var text = Path.Combine(_work, "nota.mp3");
        File.WriteAllText(text, "esto no es audio");
        string[] args = fault switch
        {
            "thumbnail-is-cover" => AddArgs("T", cover: _cover, thumbnailFile: _cover),
            "mp3-is-text" => AddArgs("T", cover: _cover, mp3File: text),
            "no-cover-first" => AddArgs("T"),
            _ => AddArgs("", cover: _cover),
        };

        var result = await RunAsync(args);

        Assert.NotEqual(0, result.Code);
        Assert.Contains(message, result.Errors);
        Assert.False(File.Exists(Path.Combine(_dataDir, "contenido", "ControlContenido.json")));
    }

    [Theory]
    [InlineData("id", "línea 2: idPodcast vale 5; en la línea 2 debe valer 1")]
    [InlineData("name", "línea 3: audioNombre es «Podcast9.mp3»; en la línea 3 debe ser «Podcast3.mp3»")]
    [InlineData("json", "línea 3: no es un registro válido")]
    [InlineData("empty", "línea 2: está vacía")]
    [InlineData("thumbnail", "línea 1: nombreFotoChica: no existe el archivo")]
    [InlineData("path", "línea 1: nombreFotoGrande «../velumbra.db» no es un nombre de archivo simple")]
    [InlineData("crlf", "finales de línea CR")]
    public async Task Validate_names_the_broken_line(string fault, string expected)
    {
        await RunAsync(AddArgs("Uno", cover: _cover));
        await RunAsync(AddArgs("Dos"));
        await RunAsync(AddArgs("Tres"));
        var catalogue = Path.Combine(_dataDir, "contenido", "ControlContenido.json");
        var lines = File.ReadAllText(catalogue).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        switch (fault)
        {
            case "id": lines[1] = lines[1].Replace("\"idPodcast\":1", "\"idPodcast\":5"); break;
            case "name": lines[2] = lines[2].Replace("Podcast3.mp3\"}", "Podcast9.mp3\"}"); break;
            case "json": lines[2] = lines[2][..^1]; break;
            case "empty": lines[1] = ""; break;
            case "thumbnail": File.Delete(Path.Combine(_dataDir, "contenido", "miniaturas", "Miniatura1.png")); break;
            case "path": lines[0] = lines[0].Replace("\"Portada1.png\"", "\"../velumbra.db\""); break;
        }
        File.WriteAllText(catalogue, string.Join(fault == "crlf" ? "\r\n" : "\n", lines) + "\n");

        var result = await RunAsync(["validate", "--data-dir", _dataDir]);

        Assert.Equal(1, result.Code);
        Assert.Contains(expected, result.Errors);
    }

    [Fact]
    public void Mp3_length_is_measured_from_the_frames()
    {
        var seconds = Mp3Info.Duration(File.ReadAllBytes(_mp3))!.Value.TotalSeconds;

        // The script made this file from 15.27 s of sound; the encoder adds well under a tenth of a second.
        Assert.InRange(seconds, 15.2, 15.4);
        Assert.Null(Mp3Info.Duration(Encoding.UTF8.GetBytes("ID3 no es audio")));
    }

    private string[] AddArgs(string title, string? cover = null, string? date = null, string? thumbnailFile = null, string? mp3File = null)
    {
        var args = new List<string>
        {
            "add-episode", "--data-dir", _dataDir, "--mp3", mp3File ?? _mp3, "--thumbnail", thumbnailFile ?? _thumbnail,
            "--title", title, "--guest", "Dra. Invitada", "--description", "Descripción larga.", "--summary", "Resumen.",
        };
        if (cover is not null)
            args.AddRange(["--cover", cover]);
        if (date is not null)
            args.AddRange(["--date", date]);
        return args.ToArray();
    }

    private static async Task<(int Code, string Output, string Errors)> RunAsync(string[] args)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var code = await CommandLine.RunAsync(args, output, errors, []);
        return (code, output.ToString(), errors.ToString());
    }
}
