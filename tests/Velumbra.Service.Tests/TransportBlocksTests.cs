using System.Net;
using System.IO.Hashing;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests;

public class TransportBlocksTests
{
    // The connections' blocks are reused as soon as each is sent: one handed out twice, or returned while still being
    // sent, shows as a body that no longer matches its validator or its file.
    [Theory]
    [InlineData(32 * 1024)]
    [InlineData(0)]
    public async Task Large_answers_on_many_connections_at_once_arrive_whole_and_unmixed(int blockBytes)
    {
        await using var service = await TestService.StartAsync(o =>
        {
            o.DemoEpisodes = 1_000;
            o.TransportBlockBytes = blockBytes;
        });
        var audio = Directory.GetFiles(Path.Combine(service.DataDir, "contenido", "audios"), "*.mp3").Order(StringComparer.Ordinal).First();
        var audioBytes = await File.ReadAllBytesAsync(audio);
        var audioPath = $"/contenido/audios/{Path.GetFileName(audio)}";
        var clients = Enumerable.Range(0, 8)
            .Select(_ => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1 }) { BaseAddress = service.Http.BaseAddress })
            .ToList();
        try
        {
            var problems = await Task.WhenAll(Enumerable.Range(0, 64).Select(async i =>
            {
                var client = clients[i % clients.Count];
                using var response = await client.GetAsync(i % 2 == 0 ? Paths.Catalogue : audioPath);
                var body = await response.Content.ReadAsByteArrayAsync();
                if (response.StatusCode != HttpStatusCode.OK)
                    return $"{i}: {response.StatusCode}";
                if (i % 2 != 0)
                    return body.AsSpan().SequenceEqual(audioBytes) ? null : $"{i}: the episode differs from its file";
                // The catalogue's validator is its bytes' 128-bit xxHash.
                var tag = Convert.ToHexString(XxHash128.Hash(body));
                return body.Length > 500_000 && response.Headers.ETag?.Tag == $"\"{tag}\"" ? null : $"{i}: {body.Length} catalogue bytes not matching {response.Headers.ETag}";
            }));

            Assert.All(problems, Assert.Null);
        }
        finally
        {
            foreach (var client in clients)
                client.Dispose();
        }
    }
}
