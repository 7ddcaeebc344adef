/*
 * Tests the limit on simultaneous transfers per host, which downloads to memory and to a file
 * share. Tests fill all HttpTransfers.ConnectionsPerHost slots with transfers that do not end by
 * themselves, then check that further ones wait until a slot is released by disposal.
 */
using Velumbra.Engine.Services.Desktop;

namespace Velumbra.Engine.Tests.Services;

public sealed class HostSlotsTests : IClassFixture<HttpTransfersTests.Server>, IDisposable
{
    // Far above what the endless bodies send while these tests run.
    private const long Cap = 1L << 30;

    private readonly LoopbackServer _server;
    private readonly HttpTransfers _http = new(idleTimeout: TimeSpan.FromSeconds(1));

    public HostSlotsTests(HttpTransfersTests.Server fixture) => _server = fixture.Loopback;

    public void Dispose() => _http.Dispose();

    [Fact]
    public async Task Transfers_beyond_the_bound_to_memory_or_to_a_file_wait_for_a_slot_of_their_host_without_their_idle_time_out_running()
    {
        var ids = Enumerable.Range(0, HttpTransfers.ConnectionsPerHost).Select(_ => Guid.NewGuid().ToString("N")).ToArray();
        // ToArray starts each transfer once; a lazy query would start new ones whenever it was
        // enumerated.
        var held = ids.Select(id => _http.Get(_server.Url($"/endless?id={id}"), Cap)).ToArray();
        // All slots must be taken before anything is queued, or the next transfer could slip into
        // a free one.
        foreach (var id in ids)
            await _server.TransferOf(id).Started.Task.WaitAsync(Poll.Limit);

        using var queued = _http.Get(_server.Url("/text"), Cap);
        using var folder = new TempFolder();
        using var queuedFile = _http.GetToFile(_server.Url("/bytes"), folder.File("bytes.mp3"), Cap);
        // The same server under another host name: slots are counted by name, so this one does not
        // queue.
        using var otherHost = _http.Get(_server.Url("/text").Replace("127.0.0.1", "localhost", StringComparison.Ordinal), Cap);
        Poll.Until(() => otherHost.IsDone, "the transfer to another host");
        Assert.Null(otherHost.Error);
        // Queued for longer than the 1 s idle time-out.
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        // A time-out would have ended them with an error, so still waiting shows that the idle
        // clock has not started.
        Assert.False(queued.IsDone || queuedFile.IsDone);

        // Two slots are freed, one for each queued transfer.
        held[0].Dispose();
        held[1].Dispose();

        Poll.Until(() => queued.IsDone && queuedFile.IsDone, "the queued transfers");
        Assert.Null(queued.Error);
        Assert.Equal("¡Hola, señor!", queued.Text);
        Assert.Null(queuedFile.Error);
        Assert.Equal(LoopbackServer.AllBytes, File.ReadAllBytes(folder.File("bytes.mp3")));
        // The first two are disposed a second time here, which Dispose has to tolerate.
        foreach (var h in held)
            h.Dispose();
    }

    [Fact]
    public void A_disposed_transfer_frees_its_slot()
    {
        using var bounded = new HttpTransfers();
        // ToArray makes all the transfers exist before the first is disposed. Without it each
        // would be disposed before the next began, and the slots would never fill up.
        foreach (var h in Enumerable.Range(0, HttpTransfers.ConnectionsPerHost).Select(_ => bounded.Get(_server.Url("/silent"), Cap)).ToArray())
            h.Dispose();

        using var next = bounded.Get(_server.Url("/text"), Cap);

        Poll.Until(() => next.IsDone, "the transfer after the disposed ones");
        Assert.Null(next.Error);
    }
}
