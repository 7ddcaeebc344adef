using Velumbra.Engine.Services;
using Velumbra.Engine.Services.Desktop;

namespace Velumbra.Engine.Tests.Services;

public sealed class FileDownloadTests : IClassFixture<FileDownloadTests.Servers>, IDisposable
{
    private const int Size = 600 * 1024;
    private const long Cap = 1L << 30;

    private readonly RangeServer _server;
    private readonly LoopbackServer _loopback;
    private readonly HttpTransfers _http = new();
    private readonly TempFolder _folder = new();
    private readonly string _name = Guid.NewGuid().ToString("N") + ".mp3";

    public FileDownloadTests(Servers servers)
    {
        _server = servers.Range;
        _loopback = servers.Loopback;
    }

    private string Target => Path.Combine(_folder.Path, "Saves", "Audios", _name);

    private string Part => PartialFile.PathOf(Target);

    public void Dispose()
    {
        _http.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void The_body_lands_byte_for_byte_under_the_final_name_in_a_folder_made_for_it_with_nothing_left_beside_it()
    {
        var body = RangeServer.Body(Size);
        _server.Put(_name, body);

        using var download = Finished(_http.GetToFile(_server.Url(_name), Target, Cap));

        Assert.Null(download.Error);
        Assert.Equal(body, File.ReadAllBytes(Target));
        Assert.Equal([_name], Directory.GetFiles(Path.GetDirectoryName(Target)!).Select(Path.GetFileName));
        Assert.Equal((1f, Size, (long?)Size, 0L), (download.Progress, download.BytesStored, download.Length, download.ResumedFrom));
    }

    [Fact]
    public void Progress_climbs_through_intermediate_values_while_only_the_partial_file_exists()
    {
        _server.Put(_name, RangeServer.Body(Size));
        var seen = new List<float>();
        var finalSeenEarly = false;

        using var download = _http.GetToFile(_server.Url(_name, "slow=1"), Target, Cap);
        Poll.Until(() => download.IsDone, "the slow body", () =>
        {
            var progress = download.Progress;
            if (seen.Count == 0 || seen[^1] != progress)
                seen.Add(progress);
            finalSeenEarly |= progress < 1f && File.Exists(Target);
        });

        Assert.Null(download.Error);
        Assert.Equal(seen.Order(), seen);
        Assert.True(seen.Count(p => p is > 0f and < 1f) >= 5, $"progress seen: {string.Join(", ", seen)}");
        Assert.False(finalSeenEarly, "the final name existed before the body was whole");
    }

    [Fact]
    public void A_loop_waiting_on_the_transfer_is_called_back_at_its_steps_and_at_its_end_instead_of_polling()
    {
        _server.Put(_name, RangeServer.Body(Size));
        var steps = new System.Collections.Concurrent.ConcurrentQueue<float>();
        var ends = 0;
        var doneAtEnd = false;

        using var download = _http.GetToFile(_server.Url(_name, "slow=1"), Target, Cap);
        var signals = Assert.IsAssignableFrom<ITransferSignals>(download);
        signals.OnEnd(() =>
        {
            doneAtEnd = download.IsDone;
            Interlocked.Increment(ref ends);
        });
        // As a waiting task does: each callback arms the next wait.
        void Step()
        {
            steps.Enqueue(download.Progress);
            if (!download.IsDone)
                signals.OnProgress(Step);
        }
        signals.OnProgress(Step);
        Poll.Until(() => Volatile.Read(ref ends) == 1, "the end called back");

        Assert.True(doneAtEnd);
        Assert.Equal(steps.Order(), steps);
        Assert.InRange(steps.Count(p => p is > 0f and < 1f), 5, 101);
        var late = 0;
        signals.OnEnd(() => late++);
        Assert.Equal(1, late);
    }

    [Fact]
    public void A_cut_keeps_the_partial_file_and_the_next_attempt_asks_only_for_the_rest()
    {
        var body = RangeServer.Body(Size);
        _server.Put(_name, body);

        using (var cut = Finished(_http.GetToFile(_server.Url(_name, "cut=200000"), Target, Cap)))
        {
            Assert.NotNull(cut.Error);
            Assert.False(cut.IsStorageError);
        }

        Assert.False(File.Exists(Target));
        var kept = new FileInfo(Part).Length;
        Assert.InRange(kept, 1, 200000);

        using var resumed = Finished(_http.GetToFile(_server.Url(_name), Target, Cap));

        Assert.Null(resumed.Error);
        Assert.Equal(kept, resumed.ResumedFrom);
        var asked = Assert.Single(_server.RangesAskedFor(_name));
        Assert.Equal(($"bytes={kept}-", 206), (asked.Range, asked.Status));
        Assert.StartsWith("\"", asked.IfRange);
        Assert.Equal(body, File.ReadAllBytes(Target));
        Assert.False(File.Exists(Part) || File.Exists(PartialFile.ValidatorOf(Target)), "leftovers of the partial file");
    }

    public static TheoryData<string, string, int> StartOverCases => new()
    {
        // case, query of the second attempt, how the server answered the range
        { "the server ignores ranges", "ignore=range", 200 },
        { "the file changed on the server", "", 200 },
        { "a server that ignores If-Range sends other bytes", "ignore=if-range", 206 },
        { "the kept bytes are more than the file now has", "ignore=if-range", 416 },
        { "the file changed and its 206 names no validator", "ignore=if-range&strip=validators", 206 },
    };

    [Theory]
    [MemberData(nameof(StartOverCases))]
    public void A_resume_that_does_not_continue_the_same_bytes_starts_over(string @case, string query, int answer)
    {
        _server.Put(_name, RangeServer.Body(Size));
        using (Finished(_http.GetToFile(_server.Url(_name, "cut=300000"), Target, Cap)))
        {
        }

        var now = @case.Contains("changed") || @case.Contains("If-Range") ? RangeServer.Body(Size, seed: 1)
            : @case.Contains("more than") ? RangeServer.Body(1000, seed: 2)
            : RangeServer.Body(Size);
        _server.Put(_name, now);

        using var again = Finished(_http.GetToFile(_server.Url(_name, query), Target, Cap));

        Assert.Null(again.Error);
        Assert.Equal(0, again.ResumedFrom);
        Assert.Equal(answer, Assert.Single(_server.RangesAskedFor(_name)).Status);
        Assert.Equal(now, File.ReadAllBytes(Target));
    }

    [Fact]
    public void A_206_under_the_same_entity_tag_with_another_total_length_starts_over()
    {
        // A server that reuses one tag for every version of the file.
        _server.Put(_name, RangeServer.Body(Size), tag: "\"v\"");
        using (Finished(_http.GetToFile(_server.Url(_name, "cut=300000"), Target, Cap)))
        {
        }

        var now = RangeServer.Body(Size + 50_000, seed: 1);
        _server.Put(_name, now, tag: "\"v\"");

        using var again = Finished(_http.GetToFile(_server.Url(_name), Target, Cap));

        Assert.Null(again.Error);
        Assert.Equal(0, again.ResumedFrom);
        Assert.Equal(206, Assert.Single(_server.RangesAskedFor(_name)).Status);
        Assert.Equal(now, File.ReadAllBytes(Target));
    }

    [Fact]
    public void Disposing_mid_transfer_stops_it_and_keeps_the_partial_file_for_the_next_attempt()
    {
        var body = RangeServer.Body(4 * Size);
        _server.Put(_name, body);
        var download = _http.GetToFile(_server.Url(_name, "slow=1"), Target, Cap);
        Poll.Until(() => download.BytesStored > 100_000, "the first bytes");

        download.Dispose();
        var stored = download.BytesStored;
        Poll.Until(() => ClosedByTheWorker(Part), "the worker to let go of the partial file");

        Assert.Equal(("Transferencia cancelada", true), (download.Error, download.IsDone));
        Assert.False(File.Exists(Target));
        Assert.InRange(new FileInfo(Part).Length, stored, 4 * Size - 1);
        using var resumed = Finished(_http.GetToFile(_server.Url(_name), Target, Cap));
        Assert.Null(resumed.Error);
        Assert.True(resumed.ResumedFrom >= stored, $"resumed from {resumed.ResumedFrom}, {stored} were stored");
        Assert.Equal(body, File.ReadAllBytes(Target));
    }

    [Fact]
    public void A_stalled_body_ends_after_the_idle_time_out_with_nothing_under_the_final_name()
    {
        using var quick = new HttpTransfers(idleTimeout: TimeSpan.FromSeconds(1));

        using var download = Finished(quick.GetToFile(_loopback.Url("/stall"), Target, Cap));

        Assert.Equal("Tiempo de espera agotado: el servidor dejó de enviar datos durante 1 s", download.Error);
        Assert.False(File.Exists(Target));
    }

    [Fact]
    public void A_body_past_the_cap_stops_there_and_leaves_neither_the_file_nor_its_partial_one()
    {
        using var download = Finished(_http.GetToFile(_loopback.Url("/endless?id=" + _name), Target, 256 * 1024));

        Assert.Equal(("Respuesta demasiado grande: la respuesta pasa del límite de 262144 bytes", false), (download.Error, download.IsStorageError));
        Assert.False(File.Exists(Target) || File.Exists(Part));
    }

    [Theory]
    [InlineData("/status/404", "HTTP 404 Not Found")]
    [InlineData("/status/503", "HTTP 503 Service Unavailable")]
    public void A_failing_status_writes_nothing(string path, string error)
    {
        using var download = Finished(_http.GetToFile(_loopback.Url(path), Target, Cap));

        Assert.Equal((error, false), (download.Error, download.IsStorageError));
        Assert.False(File.Exists(Target) || File.Exists(Part));
    }

    [Fact]
    public void A_path_that_is_not_full_is_refused_before_anything_is_asked_or_written()
    {
        var asked = _server.Requests.Count;

        Assert.Throws<ArgumentException>(() => _http.GetToFile(_server.Url(_name), _name, Cap));

        Assert.Equal(asked, _server.Requests.Count);
        Assert.False(File.Exists(_name));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_a_storage_error()
    {
        _server.Put(_name, RangeServer.Body(1000));
        // A file where the folder should be.
        File.WriteAllText(_folder.File("Saves"), "");

        using var download = Finished(_http.GetToFile(_server.Url(_name), Target, Cap));

        Assert.True(download.IsStorageError);
        Assert.StartsWith("No se pudo guardar en este equipo: ", download.Error);
    }

    private static bool ClosedByTheWorker(string path)
    {
        try
        {
            using var exclusive = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.None);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static IFileDownload Finished(IFileDownload download)
    {
        Poll.Until(() => download.IsDone, "the download to end");
        return download;
    }

    public sealed class Servers : IAsyncDisposable
    {
        public RangeServer Range { get; } = new();

        public LoopbackServer Loopback { get; } = new();

        public async ValueTask DisposeAsync()
        {
            await Range.DisposeAsync();
            await Loopback.DisposeAsync();
        }
    }
}
