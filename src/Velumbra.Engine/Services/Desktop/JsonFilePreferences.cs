using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Velumbra.Shared;

namespace Velumbra.Engine.Services.Desktop;

/// <summary>
/// Preferences kept as one JSON object in <c>preferences.json</c> in the configuration folder. The file is read once, at
/// construction; <see cref="Save"/> writes a temporary file in the same folder, flushes it to disk and renames it into
/// place, so a crash leaves either the old file or the new one. Values are typed: a text is a JSON string, an integer a
/// JSON number without a fraction, a float a JSON number with one ("1.0"); a getter of another type returns its default.
/// A file that cannot be read is logged and treated as empty; it is replaced at the next save.
/// </summary>
public sealed class JsonFilePreferences : IPreferences
{
    public const string FileName = "preferences.json";

    /// <summary>The file a save writes before renaming it into place; one left behind holds an unfinished save.</summary>
    public const string TemporaryFileName = FileName + ".tmp";

    private readonly Lock _gate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string _folder;
    private readonly ILog _log;

    public JsonFilePreferences(string configFolder, ILog log)
    {
        _folder = configFolder;
        _log = log;
        FilePath = Path.Combine(configFolder, FileName);
        Load();
    }

    public string FilePath { get; }

    private string TemporaryPath => Path.Combine(_folder, TemporaryFileName);

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);

    public void SetString(string key, string value) => Set(key, value);

    public void SetInt(string key, int value) => Set(key, value);

    /// <summary>Stores a finite float; NaN and infinities have no JSON form and are refused.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"The preference \"{key}\" can hold only a finite number.");
        }

        Set(key, value);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            _values.Remove(key);
        }
    }

    /// <summary>Writes every value atomically. A failure is logged and the values stay in memory for a later save.</summary>
    public void Save()
    {
        byte[] json;
        lock (_gate)
        {
            json = Write(_values);
        }

        try
        {
            PrivateModes.Folder(_folder);
            using (var stream = new FileStream(TemporaryPath, PrivateModes.NewFile(FileMode.Create)))
            {
                stream.Write(json);
                stream.Flush(flushToDisk: true);
            }

            File.Move(TemporaryPath, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"No se pudieron guardar las preferencias en {FilePath}: {e.Message}. Revise el espacio libre y los permisos de la carpeta.");
        }
    }

    private T Get<T>(string key, T defaultValue)
    {
        lock (_gate)
        {
            return _values.TryGetValue(key, out var value) && value is T typed ? typed : defaultValue;
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            _values[key] = value;
        }
    }

    private void Load()
    {
        string text;
        try
        {
            if (!File.Exists(FilePath))
            {
                return;
            }

            text = File.ReadAllText(FilePath, Encoding.UTF8);
            // An earlier version wrote it readable by others.
            PrivateModes.File(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"No se pudieron leer las preferencias de {FilePath}: {e.Message}. Se empieza sin preferencias guardadas.");
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException($"the file holds {document.RootElement.ValueKind}, not an object");
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (Read(property.Value) is { } value)
                {
                    _values[property.Name] = value;
                }
                else
                {
                    _log.Error($"Preferencia \"{property.Name}\" ignorada en {FilePath}: {property.Value.GetRawText()} no es un texto ni un número.");
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a text escape that is half a surrogate pair.
            _values.Clear();
            _log.Error($"Preferencias ilegibles en {FilePath} ({e.Message}); se empieza sin preferencias guardadas y el archivo se reemplazará al guardar.");
        }
    }

    private static object? Read(JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.String)
        {
            return element.GetString();
        }

        if (element.ValueKind != JsonValueKind.Number)
        {
            return null;
        }

        var raw = element.GetRawText();
        if (raw.AsSpan().IndexOfAny('.', 'e', 'E') >= 0)
        {
            return element.TryGetSingle(out var number) && float.IsFinite(number) ? number : null;
        }

        return element.TryGetInt32(out var whole) ? whole : null;
    }

    private static byte[] Write(Dictionary<string, object> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values)
            {
                writer.WritePropertyName(key);
                switch (value)
                {
                    case string text:
                        writer.WriteStringValue(text);
                        break;
                    case int whole:
                        writer.WriteNumberValue(whole);
                        break;
                    case float number:
                        writer.WriteRawValue(FloatText(number));
                        break;
                }
            }

            writer.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    // The shortest text that reads back as the same float, always with a fraction or exponent so it stays a float.
    private static string FloatText(float number)
    {
        var text = number.ToString("R", CultureInfo.InvariantCulture);
        return text.AsSpan().IndexOfAny('.', 'E') >= 0 ? text : text + ".0";
    }
}
