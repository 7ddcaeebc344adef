/*
 * Checks JsonFilePreferences against real files in a temporary folder. A typical test sets values
 * on one instance, calls Save and opens a second instance on the same folder, which can know the
 * values only from the file. Other tests plant a damaged or unusual file before opening it. Both
 * kinds use the MemoryLog to see whether reading reported errors, and each case gets its own
 * folder and log because xUnit builds a new test object for it.
 */
using Velumbra.Engine.Services;
using Velumbra.Engine.Services.Desktop;

namespace Velumbra.Engine.Tests.Services;

public sealed class JsonFilePreferencesTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly MemoryLog _log = new();

    /// <summary>
    /// Lies two levels below the temporary folder. Tests that save first leave its creation to
    /// JsonFilePreferences; tests that plant a file create it themselves.
    /// </summary>
    private string Folder => Path.Combine(_temp.Path, "config", "velumbra");

    private string FilePath => Path.Combine(Folder, "preferences.json");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Saved_values_are_read_back_by_a_new_instance_with_their_types()
    {
        var first = new JsonFilePreferences(Folder, _log);
        first.SetString("correo", "médica.núñez@ejemplo.es");
        first.SetInt("contador", -7);
        first.SetFloat("volumen", 0.75f);
        // A whole-valued float is the hard case: if it were stored just as an int is, the reader
        // could not tell the types apart and GetFloat would return its default.
        first.SetFloat("entero", 1f);
        first.SetString("borrar", "x");
        first.DeleteKey("borrar");
        first.Save();

        var second = new JsonFilePreferences(Folder, _log);

        Assert.Equal("médica.núñez@ejemplo.es", second.GetString("correo"));
        Assert.Equal(-7, second.GetInt("contador"));
        Assert.Equal(0.75f, second.GetFloat("volumen"));
        Assert.Equal(1f, second.GetFloat("entero"));
        Assert.False(second.HasKey("borrar"));
        Assert.Empty(_log.Entries);
        Assert.DoesNotContain("\\u", File.ReadAllText(FilePath), StringComparison.Ordinal);
    }

    /// <summary>
    /// Getters never convert: the text "12" is not an int, and 12f stays a float even after a
    /// reload. A missing key without a given default yields an empty string, 0 or 0f.
    /// </summary>
    [Fact]
    public void A_getter_of_another_type_returns_its_default()
    {
        var prefs = new JsonFilePreferences(Folder, _log);
        prefs.SetString("texto", "12");
        prefs.SetInt("entero", 12);
        prefs.SetFloat("real", 12f);
        prefs.Save();
        prefs = new JsonFilePreferences(Folder, _log);

        Assert.Equal((5, 5f), (prefs.GetInt("texto", 5), prefs.GetFloat("texto", 5f)));
        Assert.Equal(("d", 5f), (prefs.GetString("entero", "d"), prefs.GetFloat("entero", 5f)));
        Assert.Equal(("d", 5), (prefs.GetString("real", "d"), prefs.GetInt("real", 5)));
        Assert.Equal(("", 0, 0f), (prefs.GetString("falta"), prefs.GetInt("falta"), prefs.GetFloat("falta")));
    }

    /// <summary>
    /// HasKey on the same instance sees the pending value, while a new instance reads only what
    /// Save has written.
    /// </summary>
    [Fact]
    public void Values_are_not_stored_until_saved()
    {
        var prefs = new JsonFilePreferences(Folder, _log);
        prefs.SetString("correo", "a@b.c");

        Assert.True(prefs.HasKey("correo"));
        Assert.False(new JsonFilePreferences(Folder, _log).HasKey("correo"));
    }

    /// <summary>
    /// The leftover must be ignored on reading, without a log entry, and must not block the next
    /// Save, after which no temporary file remains.
    /// </summary>
    [Fact]
    public void A_leftover_temporary_file_from_a_crash_leaves_the_previous_file_readable()
    {
        var prefs = new JsonFilePreferences(Folder, _log);
        prefs.SetString("correo", "antes@ejemplo.es");
        prefs.Save();
        // A save cut off half-way through writing its temporary file.
        File.WriteAllText(FilePath + ".tmp", "{\"correo\":\"desp");

        var after = new JsonFilePreferences(Folder, _log);
        Assert.Equal("antes@ejemplo.es", after.GetString("correo"));

        after.SetString("correo", "después@ejemplo.es");
        after.Save();
        Assert.Equal("después@ejemplo.es", new JsonFilePreferences(Folder, _log).GetString("correo"));
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// Covers an empty file, cut-off JSON, a root that is an array or null, NUL characters, and an
    /// escape for half a surrogate pair. Each gives exactly one error naming the file, and the
    /// instance stays usable: the next Save replaces the bad content.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"correo\":\"a@b")]
    [InlineData("[\"correo\"]")]
    [InlineData("null")]
    [InlineData("\u0000\u0000\u0000")]
    [InlineData("{\"correo\":\"\\ud800\"}")]
    public void A_corrupt_file_is_logged_and_treated_as_empty(string content)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(FilePath, content);

        var prefs = new JsonFilePreferences(Folder, _log);

        Assert.False(prefs.HasKey("correo"));
        var error = Assert.Single(_log.Errors);
        Assert.Contains(FilePath, error, StringComparison.Ordinal);
        prefs.SetInt("n", 3);
        prefs.Save();
        Assert.Equal(3, new JsonFilePreferences(Folder, _log).GetInt("n"));
    }

    /// <summary>
    /// One bad value does not cost the others. The boolean, the list and 4294967296, which is above
    /// int.MaxValue, are dropped with one error each, hence three; the leading byte order mark is
    /// accepted without an error.
    /// </summary>
    [Fact]
    public void Values_of_other_kinds_are_skipped_one_by_one()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(FilePath, "\uFEFF{\"correo\":\"a@b.c\",\"activo\":true,\"lista\":[1],\"grande\":4294967296,\"n\":2,\"x\":2.5e0}");

        var prefs = new JsonFilePreferences(Folder, _log);

        Assert.Equal(("a@b.c", 2, 2.5f), (prefs.GetString("correo"), prefs.GetInt("n"), prefs.GetFloat("x")));
        Assert.False(prefs.HasKey("activo") || prefs.HasKey("lista") || prefs.HasKey("grande"));
        Assert.Equal(3, _log.Errors.Count);
    }

    /// <summary>
    /// JSON has no number for NaN, so SetFloat throws and leaves the key unset rather than letting
    /// the value reach Save.
    /// </summary>
    [Fact]
    public void A_float_without_a_json_form_is_refused()
    {
        var prefs = new JsonFilePreferences(Folder, _log);

        Assert.Throws<ArgumentOutOfRangeException>(() => prefs.SetFloat("volumen", float.NaN));
        Assert.False(prefs.HasKey("volumen"));
    }
}
