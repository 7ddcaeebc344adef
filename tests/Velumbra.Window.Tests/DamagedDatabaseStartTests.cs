using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Velumbra.Window.Tests.Support;

namespace Velumbra.Window.Tests;

/// <summary>
/// The embedded service's database damaged between two runs: the app still starts, moves the file aside under a name
/// with the time, makes a new one, and says so in the log and on the screen.
/// </summary>
public sealed class DamagedDatabaseStartTests : IClassFixture<DamagedDatabaseStartTests.SoundDatabase>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-damaged-db-").FullName;
    private readonly byte[] _sound;

    public DamagedDatabaseStartTests(SoundDatabase sound) => _sound = sound.Bytes;

    private string Database => Path.Combine(_dir, "data", "servicio", "velumbra.db");

    public static TheoryData<string> Kinds => ["bytes al azar", "cortada", "solo la cabecera", "otro esquema", "esquema sin sus tablas", "una carpeta"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_damaged_database_is_set_aside_with_a_notice_and_the_app_starts_on_a_new_one(string kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Database)!);
        var damaged = Damage(kind);
        var dump = Path.Combine(_dir, "pantalla.txt");

        var clock = Stopwatch.StartNew();
        var run = Run($"wait-scene Login 30\nwait-visible AvisoInicio\ndump {dump}\nclick EntendidoBtn\nexpect-hidden AvisoInicio\nquit\n");
        var seconds = clock.Elapsed.TotalSeconds;

        Assert.True(run.ExitCode == 0, run.ToString());
        var aside = Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(Database)!, "velumbra.db.apartada-*"));
        Assert.Matches(@"velumbra\.db\.apartada-\d{4}-\d{2}-\d{2}-\d{6}$", aside);
        if (damaged is not null)
            Assert.Equal(damaged, File.ReadAllBytes(aside));
        else
            Assert.True(Directory.Exists(aside), "the folder was not moved aside");
        var told = $"Se ha apartado como {aside} y se ha creado una nueva. Las cuentas que solo estaban en ella se han perdido";
        Assert.Contains(told, run.Output);
        Assert.Contains(told, File.ReadAllText(dump));
        Assert.DoesNotContain("Exception", run.Output + run.Error);
        Console.WriteLine($"start with a damaged database ({kind}): {seconds:0.0} s to the notice closed and the app quit");

        // The new file is sound: the next start has nothing to tell.
        var again = Run("wait-scene Login 30\nexpect-hidden AvisoInicio\nquit\n");
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.DoesNotContain("apartado", again.Output);
        Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(Database)!, "velumbra.db.apartada-*"));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Leaves the kind of damage in place of the database; returns the damaged bytes, or null for a folder.</summary>
    private byte[]? Damage(string kind)
    {
        switch (kind)
        {
            case "una carpeta":
                Directory.CreateDirectory(Path.Combine(Database, "dentro"));
                return null;
            case "otro esquema":
            case "esquema sin sus tablas":
                using (var other = new SqliteConnection($"Data Source={Database};Pooling=False"))
                {
                    other.Open();
                    using var create = other.CreateCommand();
                    // Another program's tables under a name of ours; or a schema that claims to be current and holds none of them.
                    create.CommandText = kind == "otro esquema"
                        ? "CREATE TABLE accounts (user TEXT, score INTEGER); INSERT INTO accounts VALUES ('x', 1);"
                        : "CREATE TABLE notes (body TEXT); PRAGMA user_version = 2;";
                    create.ExecuteNonQuery();
                }

                return File.ReadAllBytes(Database);
        }

        byte[] bytes = kind switch
        {
            "bytes al azar" => new Random(25).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 64 * 1024),
            "cortada" => _sound[..(_sound.Length / 2)],
            _ => _sound[..100],
        };
        File.WriteAllBytes(Database, bytes);
        return bytes;
    }

    private AppProcess.Result Run(string script)
    {
        var drive = Path.Combine(_dir, "drive.txt");
        File.WriteAllText(drive, script);
        return AppProcess.Run(
            ["--headless", "--require-login", "1", "--demo-episodes", "0", "--drive", drive, "--data-dir", Path.Combine(_dir, "data"), "--config-dir", Path.Combine(_dir, "config")],
            new Dictionary<string, string?> { ["DISPLAY"] = null }, TimeSpan.FromSeconds(90));
    }

    /// <summary>The database of one clean run of the app, with an account in it, to cut short.</summary>
    public sealed class SoundDatabase : IDisposable
    {
        private readonly string _dir = Directory.CreateTempSubdirectory("velumbra-sound-db-").FullName;

        public SoundDatabase()
        {
            var drive = Path.Combine(_dir, "drive.txt");
            File.WriteAllText(drive, "wait-scene Login 30\nquit\n");
            var run = AppProcess.Run(
                ["--headless", "--demo-episodes", "0", "--drive", drive, "--data-dir", Path.Combine(_dir, "data"), "--config-dir", Path.Combine(_dir, "config")],
                new Dictionary<string, string?> { ["DISPLAY"] = null }, TimeSpan.FromSeconds(90));
            Assert.True(run.ExitCode == 0, run.ToString());
            Bytes = File.ReadAllBytes(Path.Combine(_dir, "data", "servicio", "velumbra.db"));
        }

        public byte[] Bytes { get; }

        public void Dispose() => Directory.Delete(_dir, recursive: true);
    }
}
