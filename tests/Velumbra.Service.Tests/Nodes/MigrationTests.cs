using Microsoft.Data.Sqlite;
using Velumbra.Service.Accounts;
using Velumbra.Service.Mail;
using Velumbra.Service.Postgres.Migration;
using Velumbra.Service.Storage;
using Velumbra.Service.Storage.Sqlite;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests.Nodes;

/// <summary>migrate-database from a service's SQLite file into PostgreSQL, and the service running on the copy.</summary>
public sealed class MigrationTests : IDisposable
{
    private const int Accounts = 3000;
    private const int Plays = 8000;
    private readonly string _folder = TestService.NewDataDir();

    [Fact]
    public async Task Every_table_is_copied_counted_and_checksummed_and_a_second_run_refuses_the_filled_target()
    {
        await FillAsync();
        var target = Engines.NewDatabase(Engines.Postgres);

        var (code, output, errors) = await MigrateAsync(target);

        Assert.True(code == 0, errors);
        Assert.Contains($"accounts: {Accounts} filas, suma SHA-256 ", output);
        Assert.Contains($"plays: {Plays} filas, suma SHA-256 ", output);
        foreach (var table in StoredTables.All)
        {
            Assert.Equal(await StoredData.ScalarAsync(Engines.Sqlite, _folder, $"SELECT count(*) FROM {table.Name};"),
                await StoredData.ScalarAsync(target, _folder, $"SELECT count(*) FROM {table.Name};"));
        }

        await using (var service = await TestService.StartAsync(Engines.Postgres, o => o.Database = target))
        {
            Assert.Equal("true", (await service.SignInAsync("medico7@example.org", "clave-segura-1")).Code);
            // The ids the database hands out go on after the copied ones.
            Assert.Equal("true", (await service.RegisterAsync("nueva@example.org", "clave-segura-2")).Code);
            Assert.Equal("true", (await service.PostAsync(Paths.Plays, """{"fecha":"2/1/2027","numeroAudio":3}""")).Code);
            Assert.Equal((Accounts + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), await service.ScalarAsync("SELECT max(id) FROM accounts;"));
        }

        var (again, _, refusal) = await MigrateAsync(target);
        Assert.Equal(1, again);
        Assert.Contains("ya tiene datos", refusal);
    }

    [Fact]
    public async Task A_run_that_fails_leaves_the_target_empty_and_runs_again_once_the_source_is_mended()
    {
        await FillAsync();
        // SQLite keeps a text in an integer column; PostgreSQL refuses it, late in the copy.
        Execute("INSERT INTO plays (fecha, numero_audio, received_at) VALUES ('1/1/2026', 'tres', '2026-01-01T00:00:00Z');");
        var target = Engines.NewDatabase(Engines.Postgres);

        var (failed, _, errors) = await MigrateAsync(target);
        Assert.Equal(1, failed);
        Assert.Contains("queda sin datos copiados", errors);
        Assert.Equal("0", await StoredData.ScalarAsync(target, _folder, "SELECT count(*) FROM accounts;"));

        Execute("DELETE FROM plays WHERE numero_audio = 'tres';");
        var (code, output, rerun) = await MigrateAsync(target);
        Assert.True(code == 0, rerun);
        Assert.Contains($"plays: {Plays} filas", output);
    }

    private async Task<(int Code, string Output, string Errors)> MigrateAsync(string target)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var code = await MigrateDatabase.RunAsync(["--from", "sqlite:" + _folder, "--to", target], output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    // A service's file as a busy one leaves it: thousands of accounts and plays, and a few of everything else.
    private async Task FillAsync()
    {
        var paths = new DataPaths(_folder);
        paths.Create();
        var options = new CompanionOptions { DataDir = _folder };
        await using var storage = new SqliteStorage(new StorageContext(paths, new Outbox(paths.Outbox, options.EditorsMail, options.Time), options));
        await storage.MigrateAsync(CancellationToken.None);
        var hash = await new PasswordHashing(1000).HashAsync("clave-segura-1");
        using var connection = new SqliteConnection($"Data Source={paths.Database};Pooling=False");
        connection.Open();
        using var transaction = connection.BeginTransaction();
        for (var i = 1; i <= Accounts; i++)
            Insert(connection, transaction, "INSERT INTO accounts (email, email_key, name, identification, password_hash, created_at) VALUES ($e, $e, $n, $c, $h, '2026-12-01T10:00:00Z');",
                ("$e", $"medico{i}@example.org"), ("$n", $"Dra. Núñez {i}"), ("$c", $"{10000000 + i}"), ("$h", hash));
        for (var i = 1; i <= Plays; i++)
            Insert(connection, transaction, "INSERT INTO plays (fecha, numero_audio, received_at) VALUES ($f, $n, '2026-12-02T10:00:00Z');", ("$f", $"{i % 28 + 1}/12/2026"), ("$n", i % 40));
        Insert(connection, transaction, "INSERT INTO reset_tokens (token_hash, account_id, expires_at_ms, used_at) VALUES ('ABC', 1, 1, NULL), ('DEF', 2, 2, '2026-12-03T00:00:00Z');");
        Insert(connection, transaction, "INSERT INTO sign_in_failures (email_key, client, failures, last_failure_ms, locked_until_ms) VALUES ('medico3@example.org', '10.0.0.7', 2, 1, NULL), ('medico4@example.org', '10.0.0.8', 5, 2, 1767000000000);");
        Insert(connection, transaction, "INSERT INTO sign_in_checks (email_key, client, expires_at_ms) VALUES ('medico5@example.org', '10.0.0.9', 3);");
        Insert(connection, transaction, "INSERT INTO comments (email, user_name, comment, subject, received_at) VALUES ('a@b.co', 'Ana', 'Muy útil, gracias', 'Episodio 3', '2026-12-04T00:00:00Z');");
        Insert(connection, transaction, "INSERT INTO push_installations (installation_id, registered_at_ms) VALUES ('0b6f4c1e-0000-4000-8000-000000000001', 1);");
        Insert(connection, transaction, "INSERT INTO push_notifications (title, body, published_at_ms) VALUES ('Nuevo episodio', '', 1), ('Aviso', 'texto', 2);");
        transaction.Commit();
    }

    private static void Insert(SqliteConnection connection, SqliteTransaction transaction, string sql, params (string, object)[] parameters)
    {
        using var command = SqliteDatabase.Command(connection, sql, parameters!);
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    private void Execute(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={new DataPaths(_folder).Database};Pooling=False");
        connection.Open();
        using var command = SqliteDatabase.Command(connection, sql);
        command.ExecuteNonQuery();
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
