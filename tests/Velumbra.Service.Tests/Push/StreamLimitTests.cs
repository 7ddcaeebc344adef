/*
 * Lowers one stream limit per test to 2 or 3 and opens one stream too many, using the registration
 * and publishing helpers of PushTests. The limits per installation and per address make room by
 * closing the oldest stream, whereas the overall cap turns the newcomer away. After each overflow
 * a marker notification shows which streams still deliver. Streams are opened one after another
 * because their age decides which one has to go.
 */
using System.Net;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests.Push;

/// <summary>What one client may hold open: a few streams per installation and per address, and a cap on all of them.</summary>
public sealed class StreamLimitTests
{
    private const string Secret = PushTests.Secret;
    /// <summary>
    /// Longest wait for something the service does on its own: ending a stream or freeing a place.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task A_new_stream_of_an_installation_at_its_limit_closes_the_oldest_and_the_rest_still_deliver()
    {
        // The tuple assignment sets both options within a single expression lambda.
        await using var service = await TestService.StartAsync(o => (o.PushPublishSecret, o.EventStreamsPerInstallation) = (Secret, 2));
        var installation = await PushTests.RegisterAsync(service);

        await using var first = await EventStream.OpenAsync(service.Http, installation);
        await using var second = await EventStream.OpenAsync(service.Http, installation);
        await using var third = await EventStream.OpenAsync(service.Http, installation);
        // The notification must wait until the oldest stream has ended; published earlier, it
        // could still reach that stream and break the empty check below.
        await first.Ended.WaitAsync(Bound);
        await PushTests.PublishAsync(service, "Marca", "");

        Assert.Equal(["Marca"], (await second.WaitForAsync(1)).Select(e => e.Title));
        Assert.Equal(["Marca"], (await third.WaitForAsync(1)).Select(e => e.Title));
        Assert.Empty(first.Events);
    }

    [Fact]
    public async Task A_new_stream_from_an_address_at_its_limit_closes_that_address_s_oldest_only()
    {
        await using var service = await TestService.StartAsync(o => (o.PushPublishSecret, o.EventStreamsPerAddress) = (Secret, 2));
        using var elsewhere = LoopbackClient.From(IPAddress.Parse("127.0.0.2"), service.Companion.Address);
        // Opened before the others, so it is the oldest stream of all. It survives only if the
        // service looks for the oldest within the crowded address.
        await using var other = await EventStream.OpenAsync(elsewhere, await PushTests.RegisterAsync(service));
        // Each stream gets an installation of its own, which keeps the limit per installation out
        // of play.
        await using var first = await EventStream.OpenAsync(service.Http, await PushTests.RegisterAsync(service));
        await using var second = await EventStream.OpenAsync(service.Http, await PushTests.RegisterAsync(service));
        await using var third = await EventStream.OpenAsync(service.Http, await PushTests.RegisterAsync(service));

        await first.Ended.WaitAsync(Bound);
        await PushTests.PublishAsync(service, "Marca", "");

        foreach (var open in new[] { other, second, third })
            Assert.Equal(["Marca"], (await open.WaitForAsync(1)).Select(e => e.Title));
    }

    [Fact]
    public async Task Past_the_cap_a_new_stream_is_refused_with_503_and_Retry_After_until_one_closes()
    {
        await using var service = await TestService.StartAsync(o => (o.PushPublishSecret, o.MaxEventStreams) = (Secret, 3));
        var streams = new List<EventStream>();
        try
        {
            for (var i = 0; i < 3; i++)
                streams.Add(await EventStream.OpenAsync(service.Http, await PushTests.RegisterAsync(service)));
            // Registration has to work even while all the places are taken; only the stream itself
            // is refused.
            var late = await PushTests.RegisterAsync(service);

            // Returns once the headers are in. If the stream were accepted by mistake, waiting for
            // its whole body would hang instead of failing on the status.
            using (var refused = await service.Http.GetAsync($"/push/eventos?instalacion={late}", HttpCompletionOption.ResponseHeadersRead))
            {
                Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
                Assert.Equal(TimeSpan.FromSeconds(30), refused.Headers.RetryAfter?.Delta);
                Assert.Contains("demasiadas instalaciones", await refused.Content.ReadAsStringAsync());
            }
            using (var probe = await service.Http.GetAsync(Paths.Switch))
                Assert.Equal(HttpStatusCode.OK, probe.StatusCode);

            // Closed and taken off the list at once, so the finally block disposes only of streams
            // that are still open.
            await streams[0].DisposeAsync();
            streams.RemoveAt(0);
            streams.Add(await OpenWhenRoomAsync(service, late));
            await PushTests.PublishAsync(service, "Marca", "");
            Assert.Equal(["Marca"], (await streams[^1].WaitForAsync(1)).Select(e => e.Title));
        }
        finally
        {
            foreach (var stream in streams)
                await stream.DisposeAsync();
        }
    }

    // The service notices a closed stream when its connection goes, a moment after the client lets go.
    private static async Task<EventStream> OpenWhenRoomAsync(TestService service, Guid installation)
    {
        // The token is used by the pause between tries, so when the 10 seconds are up the delay
        // throws and the test fails instead of looping on.
        using var limit = new CancellationTokenSource(Bound);
        while (true)
        {
            var (status, stream) = await EventStream.TryOpenAsync(service.Http, installation);
            if (stream != null)
                return stream;
            // Only 503 is a reason to try again; any other refusal fails at once.
            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
            await Task.Delay(50, limit.Token);
        }
    }
}
