using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Velumbra.Bench;

/// <summary>
/// The app's start, headless, on its embedded service with a sound database and with each kind of damaged one: the
/// time from launch to the sign-in scene, less the splash's fixed waits, and whether the database was set aside.
/// Printed and written to bench/results/damaged-database.txt.
/// </summary>
public sealed class DamagedDatabaseBench : IBench
{
    private static readonly string[] Kinds = ["sound", "random bytes", "cut in half", "header only", "another schema", "a folder"];

    public string Name => "damaged-database";

    public string Description => "the app's start on its embedded service with a sound database and with each kind of damaged one (ms to the sign-in scene) ([runs])";

    public int Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        var app = Path.Combine(AppContext.BaseDirectory, "velumbra");
        var root = Directory.CreateTempSubdirectory("velumbra-bench-damaged-").FullName;
        var results = new List<string>();
        try
        {
            var template = Path.Combine(root, "template");
            Start(app, template);
            var sound = File.ReadAllBytes(Database(template));
            foreach (var kind in Kinds)
            {
                for (var run = 1; run <= runs; run++)
                {
                    var dir = Path.Combine(root, $"{kind.Replace(' ', '-')}-{run}");
                    Damage(kind, sound, Database(dir));
                    var (ms, output) = Start(app, dir);
                    var line = string.Create(CultureInfo.InvariantCulture,
                        $"damaged-database kind=\"{kind}\" run={run} launch_to_login_ms={ms:0} set_aside={(output.Contains("Se ha apartado como", StringComparison.Ordinal) ? "yes" : "no")}");
                    Console.WriteLine(line);
                    results.Add(line);
                }
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }

        var folder = Directory.CreateDirectory(Path.Combine(BenchResults.RepositoryRoot(), "bench", "results")).FullName;
        File.WriteAllLines(Path.Combine(folder, "damaged-database.txt"), results);
        return 0;
    }

    private static string Database(string dataDir) => Path.Combine(dataDir, "servicio", "velumbra.db");

    private static void Damage(string kind, byte[] sound, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "sound":
                File.WriteAllBytes(path, sound);
                break;
            case "random bytes":
                File.WriteAllBytes(path, [.. Enumerable.Range(0, 65_536).Select(i => (byte)(i * 2_654_435_761u >> 24))]);
                break;
            case "cut in half":
                File.WriteAllBytes(path, sound[..(sound.Length / 2)]);
                break;
            case "header only":
                File.WriteAllBytes(path, sound[..100]);
                break;
            case "another schema":
                using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    other.Open();
                    using var create = other.CreateCommand();
                    create.CommandText = "CREATE TABLE accounts (user TEXT, score INTEGER);";
                    create.ExecuteNonQuery();
                }

                break;
            default:
                Directory.CreateDirectory(path);
                break;
        }
    }

    /// <summary>Runs the app to its sign-in scene and out; returns the time to the scene, less fixed waits, and what it printed.</summary>
    private static (double Ms, string Output) Start(string app, string dataDir)
    {
        var script = Path.Combine(Path.GetDirectoryName(dataDir)!, Path.GetFileName(dataDir) + ".drive");
        File.WriteAllText(script, "wait-scene Login 60\nquit\n");
        var info = new ProcessStartInfo(app) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--require-login", "1", "--demo-episodes", "0", "--drive", script, "--data-dir", dataDir, "--config-dir", Path.Combine(dataDir, "config") })
            info.ArgumentList.Add(a);
        info.Environment["VELUMBRA_BENCH_EVENTS"] = "1";
        var launched = Stopwatch.GetTimestamp();
        using var process = Process.Start(info) ?? throw new InvalidOperationException("The app did not start.");
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var login = output.Split('\n').FirstOrDefault(l => l.StartsWith("bench event=scene-active ", StringComparison.Ordinal) && l.Contains("name=Login", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"The app did not reach the sign-in scene (exit code {process.ExitCode}):\n{output}\n{errors.Result}");
        var fields = login.Split(' ').Select(f => f.Split('=', 2)).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => kv[1]);
        var at = long.Parse(fields["mono_ns"], CultureInfo.InvariantCulture);
        var fixedMs = fields.TryGetValue("fixed_wait_ms", out var w) ? double.Parse(w, CultureInfo.InvariantCulture) : 0;
        return ((at - launched * (1e9 / Stopwatch.Frequency)) / 1e6 - fixedMs, output);
    }
}
