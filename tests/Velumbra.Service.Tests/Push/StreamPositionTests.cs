/*
 * Drives the push event stream of a real test service over HTTP and checks the position it reports
 * and the events it delivers when a client reconnects. A client hands back the id and stamp of an
 * event it saw, or the id alone. One test swaps the database file for an older copy between two
 * runs of the service, so the client is ahead of the server. The other keeps a single run and
 * resumes from the first of two events.
 */
using Microsoft.Data.Sqlite;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests.Push;

/// <summary>Where a stream resumes when the database went back in time: restored from a backup behind the client.</summary>
[Collection(SqlitePoolsCollection.Name)]
public sealed class StreamPositionTests
{
    /// <summary>
    /// With 0 the restored database holds just "Uno", fewer notifications than the client saw. With
    /// 2 it holds three again, as many as the client saw but with different stories.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public async Task A_client_that_saw_more_than_a_restored_database_holds_resumes_at_its_newest(int publishedAfterRestore)
    {
        var folder = TestService.NewDataDir();
        var backup = Path.Combine(Path.GetTempPath(), "velumbra-service-tests", Guid.NewGuid().ToString("N") + ".db");
        try
        {
            Guid installation;
            EventStream.Event lastSeen;
            await using (var service = await StartAsync(folder))
            {
                installation = await PushTests.RegisterAsync(service);
                await PushTests.PublishAsync(service, "Uno", "");
                // The copy has to fall between "Uno" and "Dos": the client then knows two
                // notifications that the restored file lacks.
                await BackUpAsync(folder, backup);
                await PushTests.PublishAsync(service, "Dos", "");
                await PushTests.PublishAsync(service, "Tres", "");
                await using var stream = await EventStream.OpenAsync(service.Http, installation);
                lastSeen = (await stream.WaitForAsync(3))[^1];
            }

            // A restore stops the service and replaces its file; in one process the pooled connections must go too.
            SqliteConnection.ClearAllPools();
            // The pattern also takes SQLite's side files, such as velumbra.db-wal. One left behind
            // would not belong to the copied database.
            foreach (var file in Directory.GetFiles(folder, "velumbra.db*"))
                File.Delete(file);
            File.Copy(backup, Path.Combine(folder, "velumbra.db"));
            await using var restored = await StartAsync(folder);
            for (var i = 0; i < publishedAfterRestore; i++)
                await PushTests.PublishAsync(restored, $"Otra historia {i}", "");
            // Read before the client reconnects and before "Tras restaurar" is published, so id
            // and stamp describe the row the stream should start from.
            var newest = await restored.ScalarAsync("SELECT id FROM push_notifications ORDER BY id DESC LIMIT 1;");
            var newestStamp = await restored.ScalarAsync("SELECT stamp FROM push_notifications ORDER BY id DESC LIMIT 1;");

            await using var again = await EventStream.OpenAsync(restored.Http, installation, lastSeen.Id, lastSeen.Stamp);
            await PushTests.PublishAsync(restored, "Tras restaurar", "");

            // The first event delivered must be the one published after reconnecting. A replay of
            // "Uno" or "Otra historia 0" would put another title here.
            Assert.Equal(["Tras restaurar"], (await again.WaitForAsync(1)).Select(e => e.Title));
            Assert.Equal(new EventStream.Start(long.Parse(newest, System.Globalization.CultureInfo.InvariantCulture), newestStamp), again.Position);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
            File.Delete(backup);
        }
    }

    [Fact]
    public async Task A_client_in_step_resumes_where_it_was_and_one_without_a_stamp_as_before()
    {
        await using var service = await StartAsync(null);
        var installation = await PushTests.RegisterAsync(service);
        await PushTests.PublishAsync(service, "Uno", "");
        await PushTests.PublishAsync(service, "Dos", "");
        long first;
        string stamp;
        // Takes the position of "Uno", the first of two events, so "Dos" is what remains to
        // deliver on a resume.
        await using (var stream = await EventStream.OpenAsync(service.Http, installation))
            (first, stamp) = ((await stream.WaitForAsync(2))[0].Id, (await stream.WaitForAsync(2))[0].Stamp);

        await using var stamped = await EventStream.OpenAsync(service.Http, installation, first, stamp);
        await using var unstamped = await EventStream.OpenAsync(service.Http, installation, first);

        Assert.Equal(["Dos"], (await stamped.WaitForAsync(1)).Select(e => e.Title));
        Assert.Equal(["Dos"], (await unstamped.WaitForAsync(1)).Select(e => e.Title));
        Assert.Equal(new EventStream.Start(first, stamp), stamped.Position);
    }

    private static Task<TestService> StartAsync(string? folder) => TestService.StartAsync(o => o.PushPublishSecret = PushTests.Secret, folder);

    // The way an operator backs up a live database: a consistent copy through SQLite itself.
    private static async Task BackUpAsync(string folder, string backup)
    {
        // SQLite creates the file but not its folder.
        Directory.CreateDirectory(Path.GetDirectoryName(backup)!);
        await using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "velumbra.db")};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        // VACUUM INTO refuses a target that already has content, so the backup name carries a new
        // Guid on every run.
        command.CommandText = $"VACUUM INTO '{backup}';";
        await command.ExecuteNonQueryAsync();
    }
}
