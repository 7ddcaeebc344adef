using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Velumbra.Service.Records;

/// <summary>
/// Reads and writes the flat records of the wire: one compact JSON object whose keys are the record's public fields,
/// in declaration order, each a text or a 32-bit integer.
/// </summary>
internal static class FlatJson
{
    // Spanish text stays readable on the wire and in the catalogue; JSON-significant characters are still escaped.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write<T>(T record) where T : class => Encoding.UTF8.GetString(WriteUtf8(record));

    public static byte[] WriteUtf8<T>(T record) where T : class
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var field in Fields<T>.All)
            {
                if (field.FieldType == typeof(int))
                    writer.WriteNumber(field.Name, (int)field.GetValue(record)!);
                else
                    writer.WriteString(field.Name, (string?)field.GetValue(record) ?? "");
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Parses one record. Keys that are not fields are ignored and absent keys keep their defaults, but a present
    /// field of the wrong JSON type, or a body that is not one object, is refused with <paramref name="error"/> set.
    /// </summary>
    public static bool TryRead<T>(ReadOnlySpan<byte> utf8, out T record, out string error) where T : class, new()
    {
        record = new T();
        error = "";
        if (utf8.StartsWith("\uFEFF"u8))
            utf8 = utf8[3..];
        JsonDocument document;
        try
        {
            var reader = new Utf8JsonReader(utf8);
            if (!JsonDocument.TryParseValue(ref reader, out var parsed) || reader.BytesConsumed != utf8.Length)
            {
                parsed?.Dispose();
                error = "el cuerpo no es un único documento JSON";
                return false;
            }
            document = parsed;
        }
        catch (JsonException)
        {
            error = "el cuerpo no es JSON válido";
            return false;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "el cuerpo no es un objeto JSON";
                return false;
            }
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var field = Fields<T>.All.FirstOrDefault(f => f.Name == property.Name);
                if (field is null)
                    continue;
                if (field.FieldType == typeof(int))
                {
                    if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out var number))
                    {
                        error = $"el campo {field.Name} debe ser un número entero";
                        return false;
                    }
                    field.SetValue(record, number);
                }
                else
                {
                    if (property.Value.ValueKind != JsonValueKind.String)
                    {
                        error = $"el campo {field.Name} debe ser un texto";
                        return false;
                    }
                    if (TextProblem(field, property.Value) is { } problem)
                    {
                        error = problem;
                        return false;
                    }
                    field.SetValue(record, property.Value.GetString());
                }
            }
        }
        return true;
    }

    private static string? TextProblem(FieldInfo field, JsonElement value)
    {
        string text;
        try
        {
            text = value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            // Bytes that are not UTF-8, or an escaped half of a surrogate pair: no text could be stored from it.
            return $"el campo {field.Name} no es texto Unicode válido";
        }
        if (text.Contains('\0'))
            return $"el campo {field.Name} contiene un carácter nulo";
        if (HasLoneSurrogate(text))
            return $"el campo {field.Name} no es texto Unicode válido";
        if (field.GetCustomAttribute<TextAttribute>() is not { } rule)
            return null;
        if (text.Length > rule.MaxLength)
            return $"el campo {field.Name} admite como máximo {rule.MaxLength} caracteres";
        if (rule.Email && text.Any(c => char.GetUnicodeCategory(c) == UnicodeCategory.Format))
            return $"el campo {field.Name} contiene caracteres invisibles";
        return null;
    }

    private static bool HasLoneSurrogate(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (char.IsSurrogate(text[i]))
                return true;
        }
        return false;
    }

    /// <summary>The record's shape in words, for error messages: "email (texto) y password (texto)".</summary>
    public static string Describe<T>() where T : class
    {
        var parts = Fields<T>.All.Select(f => $"{f.Name} ({(f.FieldType == typeof(int) ? "número entero" : "texto")})").ToList();
        return parts.Count == 1 ? parts[0] : string.Join(", ", parts.Take(parts.Count - 1)) + " y " + parts[^1];
    }

    public static IReadOnlyList<string> FieldNames<T>() where T : class => Fields<T>.All.Select(f => f.Name).ToList();

    private static class Fields<T>
    {
        public static readonly FieldInfo[] All = typeof(T)
            .GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(f => f.MetadataToken)
            .ToArray();
    }
}
