/*
 * Kills a real service process and checks that what it had confirmed is still stored.
 * ServiceProcess starts the service on a folder and database chosen by the test, and requests go
 * to the address it reports. The first test kills it once after a fixed set of writes and restarts
 * it in-process through TestService. The second repeats the kill in the middle of parallel writes
 * and reads the tables directly through ColumnAsync. Only acknowledged writes are demanded; a row
 * whose reply was lost may be there or not.
 */
using System.Diagnostics;
using Velumbra.Service.Tests.Support;
using Xunit.Abstractions;

namespace Velumbra.Service.Tests;

public class CrashTests(ITestOutputHelper output)
{
    [Theory, OverEngines]
    public async Task Acknowledged_writes_survive_the_process_being_killed(string engine)
    {
        // The folder and the database are chosen here, outside the process, because the restarted
        // service must find the same ones.
        var folder = TestService.NewDataDir();
        var database = Engines.NewDatabase(engine);
        using var process = ServiceProcess.Start(folder, database);
        try
        {
            using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            var address = await ServiceProcess.ListeningAddressAsync(process, bounded.Token);
            using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
            for (var i = 1; i <= 20; i++)
            {
                using var play = await http.PostAsync(Paths.Plays, new StringContent($"{{\"fecha\":\"1/1/2026\",\"numeroAudio\":{i}}}"), bounded.Token);
                // The "true" in the body is the acknowledgement; from here on the write must
                // survive.
                Assert.Contains("\"true\"", await play.Content.ReadAsStringAsync(bounded.Token));
            }
            using var registered = await http.PostAsync(Paths.Register, new StringContent(
                TestService.Json(new { nombre = "Ana", cedula = "1", email = "ana@example.com", password = "clave-segura-1" })), bounded.Token);
            Assert.Contains("\"true\"", await registered.Content.ReadAsStringAsync(bounded.Token));

            // Kill ends the process without a shutdown, so nothing can be flushed on the way out.
            // The wait makes sure that it has let go of its files before the next service opens
            // them.
            process.Kill();
            await process.WaitForExitAsync(bounded.Token);

            await using var restarted = await TestService.StartAsync(engine, o => o.Database = database, dataDir: folder);
            Assert.Equal("20", await restarted.ScalarAsync("SELECT COUNT(*) FROM plays;"));
            Assert.Equal("true", (await restarted.SignInAsync("ana@example.com", "clave-segura-1")).Code);
        }
        finally
        {
            // Reached with a live process only when something above failed; a running service
            // could keep files open and block the delete.
            if (!process.HasExited)
                process.Kill();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory, OverEngines]
    public async Task Killed_again_and_again_during_a_burst_of_writes_the_service_loses_no_acknowledged_one(string engine)
    {
        const int kills = 20;
        var folder = TestService.NewDataDir();
        var database = Engines.NewDatabase(engine);
        // The fixed seed repeats the same delays in each run, though where a kill lands among the
        // requests still varies.
        var random = new Random(20261224);
        // Eight writers add at once, hence the concurrent bags. They are kept over all rounds, so
        // each check also covers the writes confirmed before earlier kills.
        var acknowledgedPlays = new System.Collections.Concurrent.ConcurrentBag<int>();
        var acknowledgedAccounts = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Runs on through all the rounds, so a number is not used twice and each play or address
        // can be traced to one request.
        var next = 0;
        try
        {
            for (var kill = 0; kill < kills; kill++)
            {
                using var process = ServiceProcess.Start(folder, database);
                try
                {
                    using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(60));
                    var address = await ServiceProcess.ListeningAddressAsync(process, bounded.Token);
                    // Ends the writers either after the kill or when the 60 seconds of the round
                    // are over.
                    using var burst = CancellationTokenSource.CreateLinkedTokenSource(bounded.Token);
                    var writers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
                    {
                        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
                        while (!burst.IsCancellationRequested)
                        {
                            var n = Interlocked.Increment(ref next);
                            try
                            {
                                // With eight writers, numbers 0 and 4 register accounts and the
                                // other six post play counts.
                                if (w % 4 == 0)
                                {
                                    var email = $"medico{n}@example.org";
                                    // The address is noted only after the reply has confirmed it.
                                    // Noting it earlier would demand writes that the kill had cut
                                    // off.
                                    if (await ServiceProcess.AcknowledgedAsync(http, Paths.Register, TestService.Json(new { nombre = "Ana", cedula = $"{n}", email, password = "clave-segura-1" }), burst.Token))
                                        acknowledgedAccounts.Add(email);
                                }
                                else if (await ServiceProcess.AcknowledgedAsync(http, Paths.Plays, $"{{\"fecha\":\"1/1/2026\",\"numeroAudio\":{n}}}", burst.Token))
                                {
                                    acknowledgedPlays.Add(n);
                                }
                            }
                            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or System.Net.Sockets.SocketException)
                            {
                                // The kill cut this request: it was never acknowledged.
                            }
                        }
                    })).ToArray();
                    // Waits 100 to 699 ms, as the upper bound of Next is excluded.
                    await Task.Delay(random.Next(100, 700), bounded.Token);
                    // The order matters: the kill has to strike while the writers are still
                    // sending, so they are cancelled only afterwards. Waiting for them then
                    // ensures that no number is added to the bags during the checks.
                    process.Kill();
                    await process.WaitForExitAsync(bounded.Token);
                    await burst.CancelAsync();
                    await Task.WhenAll(writers);
                }
                finally
                {
                    if (!process.HasExited)
                        process.Kill();
                }

                // SQLite's own check returns the single row "ok" for a sound file and a list of
                // problems otherwise.
                if (engine == Engines.Sqlite)
                    Assert.Equal("ok", (await ColumnAsync(database, folder, "PRAGMA integrity_check;")).Single());
                var plays = (await ColumnAsync(database, folder, "SELECT numero_audio FROM plays;")).ToHashSet();
                // Looks for confirmed numbers without a row; extra rows are accepted. Sorting only
                // makes the failure message readable.
                Assert.Equal([], acknowledgedPlays.Where(n => !plays.Contains(n.ToString(System.Globalization.CultureInfo.InvariantCulture))).Order());
                var accounts = (await ColumnAsync(database, folder, "SELECT email FROM accounts;")).ToHashSet();
                Assert.Equal([], acknowledgedAccounts.Where(email => !accounts.Contains(email)).Order());
            }
            output.WriteLine($"{kills} kills; acknowledged and found after each restart: {acknowledgedPlays.Count} play counts, {acknowledgedAccounts.Count} registrations");
            // Without any confirmed write the comparisons above would pass on empty lists and
            // prove nothing.
            Assert.NotEmpty(acknowledgedPlays);
            Assert.NotEmpty(acknowledgedAccounts);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Returns the first column of each row as culture-independent text, so numbers can be matched
    /// with the formatted ones of the caller. Without pooling, the connection releases the file on
    /// disposal, before the next process starts.
    /// </summary>
    private static async Task<IReadOnlyList<string>> ColumnAsync(string database, string folder, string sql)
    {
        if (database != Engines.Sqlite)
            return await StoredData.ColumnAsync(database, folder, sql);
        // Read-write, so that opening replays what the write-ahead log holds, as the restarted service would.
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, "velumbra.db")};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        var values = new List<string>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            values.Add(Convert.ToString(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture)!);
        return values;
    }
}
