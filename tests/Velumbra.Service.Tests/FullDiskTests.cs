using System.Net;
using Velumbra.Service.Hosting;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests;

[Collection(SqlitePoolsCollection.Name)]
public class FullDiskTests
{
    [RootFact]
    public async Task A_full_disk_refuses_writes_clearly_and_keeps_serving_reads()
    {
        using var disk = SmallDisk.Mount(megabytes: 24);
        await using var service = await TestService.StartAsync(dataDir: Path.Combine(disk.Path, "datos"));
        var mp3 = await File.ReadAllBytesAsync(Path.Combine(service.DataDir, "contenido", "audios", "Podcast1.mp3"));
        // SQLite reuses the space of its write-ahead log: empty it, so the next write needs new space.
        await CheckpointAsync(service);
        var filler = disk.Fill();

        using var probe = await service.Http.GetAsync("/probe");
        var catalogue = await service.Http.GetStringAsync(Paths.Catalogue);
        var audio = await service.Http.GetByteArrayAsync("/contenido/audios/Podcast1.mp3");
        var registration = await service.RegisterAsync("ana@example.com", "clave-segura-1");
        var comment = await service.PostAsync(Paths.Comment, TestService.Json(new { email = "a@example.com", user = "Ana", comment = "Hola", asunto = "x" }));

        Assert.Equal(HttpStatusCode.NoContent, probe.StatusCode);
        Assert.Equal(3, catalogue.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(mp3, audio);
        Assert.Equal((HttpStatusCode.InsufficientStorage, "false", ErrorAnswers.DiskFullMessage), (registration.Status, registration.Code, registration.Message));
        Assert.Equal((HttpStatusCode.InsufficientStorage, "false"), (comment.Status, comment.Code));
        Assert.Empty(service.OutboxFiles());

        File.Delete(filler);
        var later = await service.RegisterAsync("ana@example.com", "clave-segura-1");

        Assert.Equal((HttpStatusCode.OK, "true"), (later.Status, later.Code));
        Assert.Equal("1", await service.ScalarAsync("SELECT count(*) FROM accounts;"));
        Assert.Equal("0", await service.ScalarAsync("SELECT count(*) FROM comments;"));
    }

    private static async Task CheckpointAsync(TestService service)
    {
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(service.DataDir, "velumbra.db")};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
        await command.ExecuteNonQueryAsync();
    }
}
