using System.Diagnostics;
using Npgsql;

namespace Velumbra.Service.Tests.Support;

/// <summary>
/// A PostgreSQL cluster of the run's own, from Debian's postgresql binaries, in a temporary folder on a free loopback
/// port, run by the unprivileged postgres user when the run is root (the server refuses root). Stopped and removed
/// when the process exits.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private const string User = "velumbra";
    private static readonly Lazy<PostgresCluster> SharedCluster = new(() => Start(fast: true));

    private readonly string _bin;
    private readonly string _data;
    private readonly string _options;

    private PostgresCluster(string bin, string folder, int port, string options)
    {
        _bin = bin;
        Folder = folder;
        _data = Path.Combine(folder, "data");
        Port = port;
        _options = options;
    }

    /// <summary>One cluster for the whole test run; each test takes a database of its own from it.</summary>
    public static PostgresCluster Shared => SharedCluster.Value;

    public string Folder { get; }
    public int Port { get; }

    /// <summary>The running server's main process, whose children are its backends.</summary>
    public int ServerProcessId => int.Parse(File.ReadLines(Path.Combine(_data, "postmaster.pid")).First(), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Makes and starts a cluster. <paramref name="fast"/> turns off flushing to disk: the tests kill the service's
    /// nodes, never the server, and a clean restart still keeps every commit.
    /// </summary>
    public static PostgresCluster Start(bool fast, int maxConnections = 400)
    {
        var bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb"))).Order().LastOrDefault()
            : null;
        if (bin is null)
            throw new InvalidOperationException("PostgreSQL's server is not installed: install Debian's postgresql package (./test.sh does, as root).");
        var folder = Path.Combine(Path.GetTempPath(), "velumbra-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        if (Environment.UserName == "root")
            Run("chown", ["postgres:postgres", folder], asServer: false);
        var port = FreePort.Next();
        var options = $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c max_connections={maxConnections}"
            + (fast ? " -c fsync=off -c synchronous_commit=off -c full_page_writes=off" : "");
        var cluster = new PostgresCluster(bin, folder, port, options);
        Run(Path.Combine(bin, "initdb"), ["-D", cluster._data, "-U", User, "--auth=trust", "-E", "UTF8", "--no-locale", "--no-sync"], asServer: true);
        cluster.StartServer();
        cluster.WatchOwner();
        return cluster;
    }

    // A watchdog outside this process stops the server and removes the folder once the process is gone, however it
    // ends: a test run that is killed leaves no server behind either.
    private void WatchOwner()
    {
        var stop = $"{Path.Combine(_bin, "pg_ctl")} -D {_data} -m immediate -w stop";
        if (Environment.UserName == "root")
            stop = $"runuser -u postgres -- {stop}";
        var script = $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 0.5; done; {stop} >/dev/null 2>&1; rm -rf {Folder}";
        var start = new ProcessStartInfo("setsid", ["sh", "-c", script]) { RedirectStandardOutput = true, RedirectStandardError = true };
        Process.Start(start)!.Dispose();
    }

    public string ConnectionString(string database, int maxPool = 20) =>
        $"Host=127.0.0.1;Port={Port};Username={User};Database={database};Maximum Pool Size={maxPool};Timeout=5;Command Timeout=30";

    /// <summary>A new empty database; its connection string.</summary>
    public string NewDatabase(int maxPool = 20)
    {
        var name = "t" + Guid.NewGuid().ToString("N")[..16];
        using var connection = new NpgsqlConnection(ConnectionString("postgres") + ";Pooling=false");
        connection.Open();
        using var create = new NpgsqlCommand($"CREATE DATABASE {name};", connection);
        create.ExecuteNonQuery();
        return ConnectionString(name, maxPool);
    }

    public void StartServer() =>
        Run(Path.Combine(_bin, "pg_ctl"), ["-D", _data, "-o", _options, "-l", Path.Combine(Folder, "server.log"), "-w", "-t", "60", "start"], asServer: true);

    /// <summary>Stops the server at once, dropping every connection (what a crash or a failover looks like to a client).</summary>
    public void StopServer() =>
        Run(Path.Combine(_bin, "pg_ctl"), ["-D", _data, "-m", "fast", "-w", "stop"], asServer: true);

    public void Dispose()
    {
        try
        {
            Run(Path.Combine(_bin, "pg_ctl"), ["-D", _data, "-m", "immediate", "-w", "stop"], asServer: true);
        }
        catch (InvalidOperationException)
        {
            // Already stopped.
        }
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // The watchdog removes it.
        }
    }

    private static void Run(string program, string[] args, bool asServer)
    {
        var start = new ProcessStartInfo(asServer && Environment.UserName == "root" ? "runuser" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = "/",
        };
        if (asServer && Environment.UserName == "root")
        {
            foreach (var a in new[] { "-u", "postgres", "--", program })
                start.ArgumentList.Add(a);
        }
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', args)} failed ({process.ExitCode}): {errors.Result}{output.Result}");
    }
}
