using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Velumbra.Service.Tests.Support;
using Xunit.Abstractions;

namespace Velumbra.Service.Tests.Nodes;

/// <summary>Two nodes on one PostgreSQL database when a node is killed, and when the database goes away.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class FaultTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Node_a_killed_twenty_times_during_a_burst_over_both_nodes_loses_and_doubles_no_acknowledged_write()
    {
        const int kills = 20;
        var database = Engines.NewDatabase(Engines.Postgres);
        var folderA = TestService.NewDataDir();
        await using var nodeB = await TestService.StartAsync(Engines.Postgres, o => o.Database = database);
        var random = new Random(20270102);
        var (plays, accounts, comments) = (new ConcurrentBag<int>(), new ConcurrentBag<string>(), new ConcurrentBag<string>());
        var next = 0;
        try
        {
            for (var kill = 0; kill < kills; kill++)
            {
                using var nodeA = ServiceProcess.Start(folderA, database);
                try
                {
                    using var bounded = new CancellationTokenSource(TimeSpan.FromSeconds(60));
                    var addressA = await ServiceProcess.ListeningAddressAsync(nodeA, bounded.Token);
                    using var burst = CancellationTokenSource.CreateLinkedTokenSource(bounded.Token);
                    var writers = Enumerable.Range(0, 12).Select(w => Task.Run(async () =>
                    {
                        using var http = new HttpClient { BaseAddress = w % 2 == 0 ? addressA : nodeB.Companion.Address, Timeout = TimeSpan.FromSeconds(30) };
                        while (!burst.IsCancellationRequested)
                        {
                            var n = Interlocked.Increment(ref next);
                            try
                            {
                                switch (w % 6)
                                {
                                    case 0 or 1:
                                        var email = $"medico{n}@example.org";
                                        if (await ServiceProcess.AcknowledgedAsync(http, Paths.Register, TestService.Json(new { nombre = "Ana", cedula = $"{n}", email, password = "clave-segura-1" }), burst.Token))
                                            accounts.Add(email);
                                        break;
                                    case 2 or 3:
                                        var text = $"comentario {n}";
                                        if (await ServiceProcess.AcknowledgedAsync(http, Paths.Comment, TestService.Json(new { email = "a@b.co", user = "Ana", comment = text, asunto = "x" }), burst.Token))
                                            comments.Add(text);
                                        break;
                                    default:
                                        if (await ServiceProcess.AcknowledgedAsync(http, Paths.Plays, $"{{\"fecha\":\"1/1/2026\",\"numeroAudio\":{n}}}", burst.Token))
                                            plays.Add(n);
                                        break;
                                }
                            }
                            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
                            {
                                // The kill cut this request: it was never acknowledged.
                            }
                        }
                    })).ToArray();
                    await Task.Delay(random.Next(100, 700), bounded.Token);
                    nodeA.Kill();
                    await nodeA.WaitForExitAsync(bounded.Token);
                    await burst.CancelAsync();
                    await Task.WhenAll(writers);
                }
                finally
                {
                    if (!nodeA.HasExited)
                        nodeA.Kill();
                }

                var storedPlays = await StoredData.ColumnAsync(database, folderA, "SELECT numero_audio FROM plays;");
                Assert.Equal(storedPlays.Count, storedPlays.Distinct().Count());
                Assert.Empty(plays.Select(n => n.ToString(CultureInfo.InvariantCulture)).Except(storedPlays));
                Assert.Empty(accounts.Except(await StoredData.ColumnAsync(database, folderA, "SELECT email FROM accounts;")));
                var storedComments = await StoredData.ColumnAsync(database, folderA, "SELECT comment FROM comments;");
                Assert.Equal(storedComments.Count, storedComments.Distinct().Count());
                Assert.Empty(comments.Except(storedComments));
            }

            // Node A's next start settles the mails a kill left held: then each stored comment has exactly one mail, in
            // the outbox of the node that stored it, and no mail is left without its comment.
            var held = Directory.GetFiles(Path.Combine(folderA, "outbox"), ".held-*").Length;
            await using (await TestService.StartAsync(Engines.Postgres, o => o.Database = database, dataDir: folderA))
            {
            }
            var mails = Directory.GetFiles(Path.Combine(folderA, "outbox")).Concat(nodeB.OutboxFiles()).Select(Path.GetFileNameWithoutExtension).ToList();
            Assert.Equal((await StoredData.ColumnAsync(database, folderA, "SELECT mail_id FROM comments;")).Order(), mails.Select(m => m!.Split('-')[^1]).Order());
            output.WriteLine($"{kills} kills of node A; acknowledged and found: {plays.Count} plays, {accounts.Count} registrations, {comments.Count} comments; "
                + $"{held} mails left held by the kills, settled at the next start");
            Assert.NotEmpty(plays);
            Assert.NotEmpty(accounts);
            Assert.NotEmpty(comments);
        }
        finally
        {
            Directory.Delete(folderA, recursive: true);
        }
    }

    [Fact]
    public async Task While_the_database_restarts_the_nodes_answer_503_and_afterwards_recover_by_themselves()
    {
        using var cluster = PostgresCluster.Start(fast: true);
        var database = cluster.NewDatabase();
        await using var node = await TestService.StartAsync(Engines.Postgres, o => (o.Database, o.PushPublishSecret, o.PlaysPerMinute) = (database, TwoNodes.Secret, 1_000_000));
        var installation = Guid.NewGuid();
        await node.PostAsync("/push/instalaciones", TestService.Json(new { appId = CompanionOptions.DefaultPushAppId.ToString(), installationId = installation.ToString() }));
        var statuses = new ConcurrentQueue<(string Phase, HttpStatusCode Status)>();
        var phase = "before";
        using var stop = new CancellationTokenSource();
        var load = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            var n = 0;
            while (!stop.IsCancellationRequested)
            {
                using var response = await node.Http.PostAsync(Paths.Plays, new StringContent($"{{\"fecha\":\"1/1/2026\",\"numeroAudio\":{w * 100000 + n++}}}"));
                statuses.Enqueue((Volatile.Read(ref phase), response.StatusCode));
                if (response.StatusCode == HttpStatusCode.ServiceUnavailable)
                    Assert.Equal("5", response.Headers.RetryAfter?.Delta?.TotalSeconds.ToString(CultureInfo.InvariantCulture));
                await Task.Delay(5);
            }
        })).ToArray();

        await Task.Delay(500);
        cluster.StopServer();
        Volatile.Write(ref phase, "down");
        await Task.Delay(2000);
        Volatile.Write(ref phase, "restarting");
        cluster.StartServer();
        var recovered = System.Diagnostics.Stopwatch.StartNew();
        while (!statuses.Any(s => s.Phase == "up") && recovered.Elapsed < TimeSpan.FromSeconds(30))
        {
            await Task.Delay(50);
            if (statuses.LastOrDefault().Status == HttpStatusCode.OK)
                Volatile.Write(ref phase, "up");
        }
        await Task.Delay(1000);
        await stop.CancelAsync();
        await Task.WhenAll(load);

        var seen = statuses.ToArray();
        output.WriteLine(string.Join("; ", seen.GroupBy(s => (s.Phase, s.Status)).Select(g => $"{g.Key.Phase} {(int)g.Key.Status}: {g.Count()}")));
        Assert.All(seen.Where(s => s.Phase == "down"), s => Assert.Equal(HttpStatusCode.ServiceUnavailable, s.Status));
        Assert.Contains(seen, s => s.Phase == "down");
        Assert.DoesNotContain(seen, s => s.Status is not (HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable));
        // Each pooled connection the restart broke may fail one request more; after those, every answer is a success.
        Assert.All(seen.Where(s => s.Phase == "up").Skip(20), s => Assert.Equal(HttpStatusCode.OK, s.Status));
        output.WriteLine($"plays answered again {recovered.ElapsedMilliseconds} ms after the server was started again");

        // The push watcher listens again on its own: a stream opened now gets a notification published now.
        await using var stream = await EventStream.OpenAsync(node.Http, installation);
        using var publish = new HttpRequestMessage(HttpMethod.Post, "/push/notificaciones")
        {
            Content = new StringContent(TestService.Json(new { title = "De vuelta", body = "" }), System.Text.Encoding.UTF8, "application/json"),
        };
        publish.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", TwoNodes.Secret);
        using (var published = await node.Http.SendAsync(publish))
            Assert.Equal(HttpStatusCode.OK, published.StatusCode);
        Assert.Equal("De vuelta", Assert.Single(await stream.WaitForAsync(1)).Title);
    }
}
