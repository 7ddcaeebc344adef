/*
 * Exercises the podcast content that the service serves over HTTP: the catalogue with one JSON
 * object per line, the audio files and the images. The tests start a service on a data folder,
 * fetch paths below /contenido and compare the replies with the files on disk. They cover the
 * generated demo content, address rewriting, byte ranges, cache validators, hidden or outside
 * names and a catalogue replaced while the service runs. In the stored catalogue the audio
 * addresses are relative; they become absolute when it is served, and several checks depend on
 * that difference.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests;

public class ContentTests
{
    /// <summary>
    /// The names are compared as a sequence, so a key that is moved, missing or added fails the
    /// test.
    /// </summary>
    private static readonly string[] KeyOrder =
    [
        "idPodcast", "tituloPodcast", "entrevistado", "descripcion", "descripcionResumida", "fecha", "duracion",
        "nombreFotoChica", "nombreFotoGrande", "audioURL", "audioNombre",
    ];

    [Fact]
    public async Task Demo_catalogue_follows_the_numbering_and_names_files_that_exist()
    {
        await using var service = await TestService.StartAsync(o => o.DemoEpisodes = 12);

        var text = await service.Http.GetStringAsync(Paths.Catalogue);

        Assert.DoesNotContain('\r', text);
        Assert.EndsWith("\n", text);
        // The closing line feed is cut off first; otherwise the split would yield an empty
        // thirteenth entry that is not JSON.
        var lines = text[..^1].Split('\n');
        Assert.Equal(12, lines.Length);
        // k counts from 1 as the file names do, while idPodcast counts from 0: the first line has
        // id 0 and Podcast1.mp3, the twelfth id 11 and Podcast12.mp3.
        for (var k = 1; k <= lines.Length; k++)
        {
            using var line = JsonDocument.Parse(lines[k - 1]);
            var entry = line.RootElement;
            Assert.Equal(KeyOrder, entry.EnumerateObject().Select(p => p.Name));
            Assert.Equal(k - 1, entry.GetProperty("idPodcast").GetInt32());
            Assert.Equal($"Podcast{k}.mp3", entry.GetProperty("audioNombre").GetString());
            Assert.Equal(new Uri(service.Companion.Address, $"/contenido/audios/Podcast{k}.mp3").ToString(), entry.GetProperty("audioURL").GetString());
            Assert.Matches(@"^00:1[0-9]$", entry.GetProperty("duracion").GetString());
            Assert.False(string.IsNullOrWhiteSpace(entry.GetProperty("tituloPodcast").GetString()));

            // Fetching each named image proves that the file exists, and its header gives the
            // width and height to compare.
            Assert.Equal((512, 512), PngSize(await service.Http.GetByteArrayAsync("/contenido/miniaturas/" + entry.GetProperty("nombreFotoChica").GetString())));
            Assert.Equal((1024, 512), PngSize(await service.Http.GetByteArrayAsync("/contenido/portadas/" + entry.GetProperty("nombreFotoGrande").GetString())));
            // The content type is all that is needed, so the call returns once the headers are in
            // and does not buffer the audio.
            using var audio = await service.Http.GetAsync(entry.GetProperty("audioURL").GetString(), HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal("audio/mpeg", audio.Content.Headers.ContentType?.MediaType);
        }
    }

    /// <summary>
    /// Without a media address the audio links fall back to the public one. With a media address
    /// that one wins, and its trailing slash must not double the slash before "contenido".
    /// </summary>
    [Theory]
    [InlineData(null, "https://podcast.example.org")]
    [InlineData("https://medios.example.net/", "https://medios.example.net")]
    public async Task Served_lines_differ_from_stored_ones_only_in_the_audio_address(string? mediaBase, string origin)
    {
        await using var service = await TestService.StartAsync(o => (o.PublicBaseAddress, o.MediaBaseAddress) = ("https://podcast.example.org", mediaBase));

        var served = await service.Http.GetStringAsync(Paths.Catalogue);
        var stored = await File.ReadAllTextAsync(Path.Combine(service.DataDir, "contenido", "ControlContenido.json"));

        Assert.Contains("\"audioURL\":\"/contenido/audios/Podcast1.mp3\"", stored);
        Assert.Contains($"\"audioURL\":\"{origin}/contenido/audios/Podcast1.mp3\"", served);
        // Turning the absolute prefix back into the relative one must give the stored text
        // exactly, which shows that serving changed no other character.
        Assert.Equal(stored, served.Replace($"{origin}/contenido/", "/contenido/"));
    }

    [Fact]
    public async Task Mp3_range_request_gets_206_with_exactly_those_bytes()
    {
        await using var service = await TestService.StartAsync();
        var whole = await File.ReadAllBytesAsync(Path.Combine(service.DataDir, "contenido", "audios", "Podcast2.mp3"));
        using var request = new HttpRequestMessage(HttpMethod.Get, "/contenido/audios/Podcast2.mp3");
        // Both ends of an HTTP range are included, so 100 to 1099 means 1000 bytes. The end of a
        // C# range is excluded, hence whole[100..1100] below.
        request.Headers.Range = new RangeHeaderValue(100, 1099);

        using var response = await service.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal($"bytes 100-1099/{whole.Length}", response.Content.Headers.ContentRange?.ToString());
        Assert.Equal(whole[100..1100], await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("/contenido/audios/Podcast1.mp3")]
    [InlineData("/contenido/miniaturas/Miniatura1.png")]
    [InlineData(Paths.Catalogue)]
    public async Task Validators_let_a_client_skip_an_unchanged_file(string path)
    {
        await using var service = await TestService.StartAsync();
        using var first = await service.Http.GetAsync(path);
        Assert.NotNull(first.Headers.ETag);
        Assert.NotNull(first.Content.Headers.LastModified);
        using var again = new HttpRequestMessage(HttpMethod.Get, path);
        // Sending the ETag back as If-None-Match asks for the file only if it has changed, so an
        // unchanged one must answer 304.
        again.Headers.IfNoneMatch.Add(first.Headers.ETag);

        using var response = await service.Http.SendAsync(again);

        Assert.Equal(HttpStatusCode.NotModified, response.StatusCode);
    }

    [Fact]
    public async Task A_catalogue_published_while_serving_is_served_at_once_under_a_new_validator()
    {
        await using var service = await TestService.StartAsync();
        var stored = Path.Combine(service.DataDir, "contenido", "ControlContenido.json");
        using var before = await service.Http.GetAsync(Paths.Catalogue);
        var lines = File.ReadAllLines(stored);
        // The new catalogue is written beside the old one and then moved over it, so a request
        // sees the old file or the new one but not a half-written one.
        var published = stored + ".new";
        File.WriteAllLines(published, [.. lines, lines[0].Replace("\"idPodcast\":0", "\"idPodcast\":3")]);
        File.Move(published, stored, overwrite: true);
        using var again = new HttpRequestMessage(HttpMethod.Get, Paths.Catalogue);
        // The validator is from before the change. A service that kept an old ETag in memory would
        // answer 304 here and hide the new episode.
        again.Headers.IfNoneMatch.Add(before.Headers.ETag!);

        using var after = await service.Http.SendAsync(again);

        Assert.Equal(HttpStatusCode.OK, after.StatusCode);
        Assert.NotEqual(before.Headers.ETag, after.Headers.ETag);
        var served = (await after.Content.ReadAsStringAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(lines.Length + 1, served.Length);
        // The added line must get the same address rewriting as the lines that were there at the
        // start.
        Assert.Contains(new Uri(service.Companion.Address, "/contenido/audios/").ToString(), served[^1]);
    }

    /// <summary>
    /// Decoded, the first path climbs from audios two levels up to the database file in the data
    /// folder, the second is the parent folder itself and the third climbs with a backslash. The
    /// fourth is a hidden name, and the last names a picture that does not exist.
    /// </summary>
    [Theory]
    [InlineData("/contenido/audios/..%2F..%2Fvelumbra.db")]
    [InlineData("/contenido/audios/%2E%2E")]
    [InlineData("/contenido/audios/..%5Cvelumbra.db")]
    [InlineData("/contenido/miniaturas/.Miniatura1.png.tmp")]
    [InlineData("/contenido/portadas/Portada99.png")]
    public async Task Names_outside_the_folder_or_hidden_are_not_served(string path)
    {
        await using var service = await TestService.StartAsync();
        // The hidden file has to exist; otherwise the 404 would prove only that nothing was there.
        File.WriteAllText(Path.Combine(service.DataDir, "contenido", "miniaturas", ".Miniatura1.png.tmp"), "half");

        using var response = await service.Http.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Existing_content_is_left_alone_and_no_demo_means_no_catalogue()
    {
        var folder = TestService.NewDataDir();
        Directory.CreateDirectory(Path.Combine(folder, "contenido"));
        // This one entry has no audioURL, so it must come back exactly as written, both unreplaced
        // by demo content and untouched by the address rewriting.
        File.WriteAllText(Path.Combine(folder, "contenido", "ControlContenido.json"), "{\"idPodcast\":0,\"tituloPodcast\":\"Propio\"}\n");
        try
        {
            // The block form stops this service before the second one starts and before the
            // finally block deletes its folder.
            await using (var service = await TestService.StartAsync(dataDir: folder))
                Assert.Equal("{\"idPodcast\":0,\"tituloPodcast\":\"Propio\"}\n", await service.Http.GetStringAsync(Paths.Catalogue));

            // No folder is passed here, so this service does not see the catalogue written above.
            await using var empty = await TestService.StartAsync(o => o.DemoEpisodes = 0);
            using var none = await empty.Http.GetAsync(Paths.Catalogue);
            Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Reads width and height straight from the PNG header. After the eight signature bytes come
    /// the length and the type of the first chunk, four bytes each, so the width starts at byte 16
    /// and the height at byte 20, both big-endian.
    /// </summary>
    private static (int, int) PngSize(byte[] png)
    {
        // Latin-1 turns each byte into the character of the same value, so the signature's byte
        // 0x89 can be compared as text.
        Assert.Equal("\x89PNG\r\n\x1a\n", Encoding.Latin1.GetString(png, 0, 8));
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }
}
