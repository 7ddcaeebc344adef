/*
 * Prepares SQLite files by hand, starts the service on them and checks whether it upgrades,
 * refuses or sets them aside. Execute writes the file before the service starts, and Query looks
 * into it afterwards. The SQL comes from SqliteDatabase.Steps, the service's own schema steps, so
 * the prepared files follow the real schema. The folder is shared by the methods of one test and
 * removed in Dispose.
 */
using Microsoft.Data.Sqlite;
using Velumbra.Service.Storage.Sqlite;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests;

/// <summary>
/// What the start does with the database it finds: a sound one at any version of the schema is brought up to date
/// with its rows; a damaged one stops the start, left as it was, unless the service was told to set it aside.
/// </summary>
[Collection(SqlitePoolsCollection.Name)]
public sealed class DamagedDatabaseTests : IDisposable
{
    private readonly string _dir = TestService.NewDataDir();

    /// <summary>
    /// Within this class the name hides System.IO.File, which is why the file calls below are
    /// written out in full.
    /// </summary>
    private string File => Path.Combine(_dir, "velumbra.db");

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task A_sound_database_of_an_earlier_version_is_brought_up_to_date_with_its_rows(int version)
    {
        Directory.CreateDirectory(_dir);
        // Version 0 runs no step and leaves a database without tables. Version 1 runs the first
        // step and adds one play, whose survival shows that the rows were kept.
        Execute(string.Concat(SqliteDatabase.Steps.Take(version)) + $"PRAGMA user_version = {version};"
            + (version > 0 ? "INSERT INTO plays (fecha, numero_audio, received_at) VALUES ('2026-12-01', 7, 'x');" : ""));

        // Setting aside is allowed on purpose: a failed upgrade would then show as a replaced
        // file, which the null check below rules out.
        await using var service = await TestService.StartAsync(o => o.SetAsideDamagedDatabase = true, _dir);

        Assert.Null(service.Companion.SetAside);
        // The version number equals the number of steps applied, so after the upgrade it must
        // match the length of the list.
        Assert.Equal(SqliteDatabase.Steps.Count.ToString(), Query("PRAGMA user_version;"));
        Assert.Equal(version > 0 ? "1" : "0", Query("SELECT count(*) FROM plays;"));
    }

    /// <summary>
    /// Each file departs from the schema in one way. The missing column is made by cutting its text
    /// out of the first step, so that text must match the step to the letter; a changed spelling
    /// there would leave the column in.
    /// </summary>
    public static TheoryData<string, string, string, string> Damaged => new()
    {
        // case, the file, what the refusal says, what the set-aside says
        { "another program's table under a name of ours", SqliteDatabase.Steps[0] + "CREATE TABLE push_notifications (x TEXT); PRAGMA user_version = 1;",
            "no se puede usar: tiene otro esquema: ya hay una tabla push_notifications", "ya hay una tabla push_notifications" },
        { "a column missing", SqliteDatabase.Steps[0].Replace("password_hash TEXT NOT NULL,", "") + "PRAGMA user_version = 1;",
            "no se puede usar: a la tabla accounts le falta la columna password_hash", "le falta la columna password_hash" },
        { "a newer schema", string.Concat(SqliteDatabase.Steps) + "PRAGMA user_version = 9;",
            "tiene el esquema de la versión 9", "la escribió una versión más nueva del servicio" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public async Task A_database_that_is_not_this_schema_stops_the_start_untouched_or_is_set_aside(string @case, string sql, string refusal, string reason)
    {
        Directory.CreateDirectory(_dir);
        Execute(sql);
        // Read after Execute has closed its connection, so these bytes are the finished file.
        var before = System.IO.File.ReadAllBytes(File);

        // This start lacks the permission to set aside and must fail. It has to come first,
        // because the second start needs the same file still in place.
        var refused = await Assert.ThrowsAsync<CompanionStartException>(() => TestService.StartAsync(dataDir: _dir));

        Assert.StartsWith($"la base de datos {File} ", refused.Message);
        Assert.Contains(refusal, refused.Message);
        Assert.True(before.SequenceEqual(System.IO.File.ReadAllBytes(File)), $"{@case}: the refused file was written to");

        await using var service = await TestService.StartAsync(o => o.SetAsideDamagedDatabase = true, _dir);
        var aside = service.Companion.SetAside!;
        Assert.Contains(reason, aside.Reason);
        // The file set aside must hold the same bytes as before, so its data can still be examined
        // or rescued.
        Assert.Equal(before, System.IO.File.ReadAllBytes(aside.Path));
        // A registration that succeeds shows that a new, usable database has taken the old one's
        // place.
        Assert.Equal(200, (int)(await service.RegisterAsync("ana@example.org", "una clave segura")).Status);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private void Execute(string sql)
    {
        // Pooling is off so that disposing closes the file at once; a pooled connection could keep
        // it open while the test reads its bytes or deletes the folder.
        using var connection = new SqliteConnection($"Data Source={File};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private string Query(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={File};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        // Takes the first column of the first row. SQLite returns integers as long, so they are
        // turned into text for the comparisons.
        return Convert.ToString(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture)!;
    }
}
