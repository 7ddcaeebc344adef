/*
 * Runs a live test service and checks the bodies it serves from disk: the episode catalogue, plain
 * or gzipped, and the thumbnail pictures. The catalogue tests fetch a plain response first and use
 * its bytes and ETag as the yardstick for the compressed, conditional and ranged answers. Two
 * tests swap a stored file by rename while the service runs and expect the next request to see the
 * new content. The last test works on PictureCache directly, without a service. Gzip builds the
 * catalogue requests and Gunzip unpacks the bodies.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using Velumbra.Service.Content;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests;

public class PreparedContentTests
{
    /// <summary>
    /// Each case pairs an Accept-Encoding value with whether gzip must come back. "br, gzip;q=0.5"
    /// still yields gzip although br ranks higher, "*" counts as accepting it, "gzip;q=0" is an
    /// explicit refusal, and null sends no header from this request.
    /// </summary>
    [Theory]
    [InlineData("gzip", true)]
    [InlineData("br, gzip;q=0.5", true)]
    [InlineData("*", true)]
    [InlineData("gzip;q=0", false)]
    [InlineData("identity", false)]
    [InlineData(null, false)]
    public async Task Catalogue_is_gzipped_for_clients_that_accept_it_under_its_own_validator(string? acceptEncoding, bool gzipped)
    {
        await using var service = await TestService.StartAsync(o => o.DemoEpisodes = 40);
        using var plain = await service.Http.GetAsync(Paths.Catalogue);
        var plainBytes = await plain.Content.ReadAsByteArrayAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, Paths.Catalogue);
        // Added without validation so that the service receives the case's text as written,
        // quality values and wildcard included.
        if (acceptEncoding is not null)
            request.Headers.TryAddWithoutValidation("Accept-Encoding", acceptEncoding);

        using var response = await service.Http.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("Accept-Encoding", response.Headers.Vary);
        Assert.Equal(body.Length, response.Content.Headers.ContentLength);
        Assert.Equal(gzipped, response.Content.Headers.ContentEncoding.Contains("gzip"));
        Assert.Equal(plainBytes, gzipped ? Gunzip(body) : body);
        // The tags must differ exactly when the body is gzipped. A shared tag would let a cache
        // confirm one encoding with the validator of the other.
        Assert.Equal(gzipped, !Equals(response.Headers.ETag, plain.Headers.ETag));
        // Integer division sets the bound: a plain body of 9,000 bytes would have to shrink below
        // 3,000.
        if (gzipped)
            Assert.True(body.Length < plainBytes.Length / 3, $"gzip gave {body.Length} of {plainBytes.Length} bytes");
    }

    [Fact]
    public async Task Each_encoding_is_revalidated_against_its_own_tag_and_a_range_takes_the_plain_body()
    {
        await using var service = await TestService.StartAsync(o => o.DemoEpisodes = 40);
        using var plain = await service.Http.GetAsync(Paths.Catalogue);
        var plainBytes = await plain.Content.ReadAsByteArrayAsync();
        using var zipped = await service.Http.SendAsync(Gzip(HttpMethod.Get));

        // Three validators, three outcomes: the gzip tag gives 304, the plain tag gives a full 200
        // because it belongs to another representation, and the weak form of the gzip tag gives
        // 304 on HEAD because If-None-Match compares weakly.
        using var sameGzip = await service.Http.SendAsync(Gzip(HttpMethod.Get, zipped.Headers.ETag));
        using var plainTagOnGzip = await service.Http.SendAsync(Gzip(HttpMethod.Get, plain.Headers.ETag));
        using var weakGzip = await service.Http.SendAsync(Gzip(HttpMethod.Head, new EntityTagHeaderValue(zipped.Headers.ETag!.Tag, isWeak: true)));
        // This request still accepts gzip, yet the range has to be cut from the plain bytes and
        // carry the plain tag, so that a client can join parts under one validator.
        var ranged = Gzip(HttpMethod.Get);
        ranged.Headers.Range = new RangeHeaderValue(10, 109);
        using var range = await service.Http.SendAsync(ranged);

        Assert.Equal(HttpStatusCode.NotModified, sameGzip.StatusCode);
        Assert.Equal(zipped.Headers.ETag, sameGzip.Headers.ETag);
        Assert.Equal(HttpStatusCode.OK, plainTagOnGzip.StatusCode);
        Assert.Contains("gzip", plainTagOnGzip.Content.Headers.ContentEncoding);
        Assert.Equal(HttpStatusCode.NotModified, weakGzip.StatusCode);
        Assert.Equal(HttpStatusCode.PartialContent, range.StatusCode);
        Assert.Empty(range.Content.Headers.ContentEncoding);
        Assert.Equal(plain.Headers.ETag, range.Headers.ETag);
        Assert.Equal($"bytes 10-109/{plainBytes.Length}", range.Content.Headers.ContentRange?.ToString());
        // The header's range includes its last byte while the C# slice excludes its end, so 10-109
        // and 10..110 are the same 100 bytes.
        Assert.Equal(plainBytes[10..110], await range.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_republished_catalogue_is_gzipped_anew_at_once()
    {
        await using var service = await TestService.StartAsync();
        var stored = Path.Combine(service.DataDir, "contenido", "ControlContenido.json");
        using var before = await service.Http.SendAsync(Gzip(HttpMethod.Get));
        var lines = File.ReadAllLines(stored);
        // The catalogue gains a copy of its first record with id 77, a marker found only in the
        // new version. Writing a neighbouring file and moving it over the old one keeps a
        // half-written catalogue from being read.
        File.WriteAllLines(stored + ".new", [.. lines, lines[0].Replace("\"idPodcast\":0", "\"idPodcast\":77")]);
        File.Move(stored + ".new", stored, overwrite: true);

        // Sending the old gzip tag makes this strict: a compressed copy kept from before the move
        // would answer 304 instead of 200.
        using var after = await service.Http.SendAsync(Gzip(HttpMethod.Get, before.Headers.ETag));

        Assert.Equal(HttpStatusCode.OK, after.StatusCode);
        Assert.NotEqual(before.Headers.ETag, after.Headers.ETag);
        var served = System.Text.Encoding.UTF8.GetString(Gunzip(await after.Content.ReadAsByteArrayAsync()));
        Assert.Contains("\"idPodcast\":77", served);
    }

    /// <summary>
    /// One run has a 16 MiB picture cache and the other a budget of zero; what the client sees must
    /// be the same in both.
    /// </summary>
    [Theory]
    [InlineData(16 * 1024 * 1024)]
    [InlineData(0)]
    public async Task A_picture_replaced_by_rename_is_served_new_at_once_and_a_head_has_its_length(long cacheBytes)
    {
        await using var service = await TestService.StartAsync(o => o.PictureCacheBytes = cacheBytes);
        var path = Path.Combine(service.DataDir, "contenido", "miniaturas", "Miniatura1.png");
        const string address = "/contenido/miniaturas/Miniatura1.png";
        var first = await service.Http.GetByteArrayAsync(address);
        // Three extra bytes change the length as well as the content, so a stale answer fails both
        // the byte comparison and the HEAD length check.
        var replacement = first.Concat(new byte[] { 1, 2, 3 }).ToArray();
        File.WriteAllBytes(path + ".new", replacement);
        File.Move(path + ".new", path, overwrite: true);

        var second = await service.Http.GetByteArrayAsync(address);
        using var head = await service.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, address));

        Assert.Equal(File.ReadAllBytes(path), second);
        Assert.Equal(replacement.Length, head.Content.Headers.ContentLength);
        Assert.Equal("image/png", head.Content.Headers.ContentType?.MediaType);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public void Picture_cache_stays_within_its_budget_and_serves_large_files_from_disk()
    {
        var folder = Directory.CreateTempSubdirectory("velumbra-pictures-").FullName;
        try
        {
            // Three files of 3,000 bytes fit the budget (9,000) and a fourth would make 12,000, so
            // reading twelve of them forces the cache to drop entries. The 5,000-byte file exceeds
            // the 4,000 allowed for one entry.
            var cache = new PictureCache(budgetBytes: 10_000, largestBytes: 4_000);
            var names = Enumerable.Range(0, 12).Select(i => Path.Combine(folder, $"p{i}.png")).ToList();
            foreach (var name in names)
                File.WriteAllBytes(name, new byte[3_000]);
            File.WriteAllBytes(Path.Combine(folder, "large.png"), new byte[5_000]);

            foreach (var name in names)
            {
                Assert.Equal(3_000, cache.For(name, "image/png")!.Plain.Bytes.Length);
                // Checked after each read, so the budget has to hold throughout and not only at
                // the end; the lower bound shows that the cache still holds something.
                Assert.InRange(cache.TotalBytes, 3_000, 10_000);
            }
            // For returns null both for a file over the size limit and for one that does not
            // exist, so null alone does not tell a caller which it was.
            Assert.Null(cache.For(Path.Combine(folder, "large.png"), "image/png"));
            Assert.Null(cache.For(Path.Combine(folder, "missing.png"), "image/png"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Builds a new message on each call because an HttpRequestMessage cannot be sent twice. A null
    /// tag makes the request unconditional.
    /// </summary>
    private static HttpRequestMessage Gzip(HttpMethod method, EntityTagHeaderValue? ifNoneMatch = null)
    {
        var request = new HttpRequestMessage(method, Paths.Catalogue);
        request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("gzip"));
        if (ifNoneMatch is not null)
            request.Headers.IfNoneMatch.Add(ifNoneMatch);
        return request;
    }

    private static byte[] Gunzip(byte[] bytes)
    {
        using var plain = new MemoryStream();
        using (var gzip = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress))
            gzip.CopyTo(plain);
        return plain.ToArray();
    }
}
