using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Velumbra.Shared;

/// <summary>
/// JSON for flat records: the public instance fields of a class, text or 32-bit integer, in declaration order.
/// Written as one compact object with non-ASCII text as itself; parsed with exact, case-sensitive key matching.
/// </summary>
public static class JsonRecords
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    /// <summary>
    /// Writes the record's public fields in declaration order (base class fields first) as one compact JSON object.
    /// A null text is written as "". Throws <see cref="ArgumentException"/> for a field that is neither text nor int.
    /// </summary>
    public static string Serialize(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var json = new StringBuilder();
        json.Append('{');
        var first = true;
        foreach (var field in FieldsOf(record.GetType()))
        {
            if (!first)
            {
                json.Append(',');
            }

            first = false;
            AppendString(json, field.Name);
            json.Append(':');
            if (field.FieldType == typeof(int))
            {
                json.Append(((int)field.GetValue(record)!).ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                AppendString(json, (string?)field.GetValue(record) ?? "");
            }
        }

        json.Append('}');
        return json.ToString();
    }

    /// <summary>
    /// Reads one JSON object into a new <typeparamref name="T"/>. Keys match field names exactly; unknown keys are
    /// ignored; a missing or null field stays 0 or "", unless it is one of <paramref name="required"/>. Throws
    /// <see cref="JsonRecordException"/> when the text is not a single JSON object, when a known key holds a value of
    /// the wrong kind, or when a required key is missing or null.
    /// </summary>
    public static T Parse<T>(string json, params IReadOnlyList<string> required)
        where T : new()
    {
        ArgumentNullException.ThrowIfNull(json);
        if (string.IsNullOrWhiteSpace(json))
        {
            throw new JsonRecordException("The text is empty; expected one JSON object.");
        }

        return Parse<T>(Encoding.UTF8.GetBytes(json), allowNull: true, required);
    }

    /// <summary>
    /// The same from UTF-8 bytes; with <paramref name="allowNull"/> false, a known key holding null is refused too
    /// (a request must say every value it sends).
    /// </summary>
    public static T Parse<T>(ReadOnlySpan<byte> utf8, bool allowNull, params IReadOnlyList<string> required)
        where T : new()
    {
        if (utf8.Trim(" \t\r\n"u8).IsEmpty)
        {
            throw new JsonRecordException("The text is empty; expected one JSON object.");
        }

        var fields = FieldsOf(typeof(T));
        var record = new T();
        foreach (var field in fields)
        {
            if (field.FieldType == typeof(string) && field.GetValue(record) is null)
            {
                field.SetValue(record, "");
            }
        }

        try
        {
            var given = ReadObject(utf8, fields, record, allowNull);
            if (required.FirstOrDefault(key => !given.Contains(key)) is { } missing)
            {
                throw new JsonRecordException($"The key \"{missing}\" is missing; the record needs it.", missing);
            }
        }
        catch (JsonException e)
        {
            throw new JsonRecordException($"The text is not valid JSON ({e.Message}); expected one JSON object.", e);
        }
        catch (InvalidOperationException e)
        {
            // The reader throws this, not a JsonException, for a text escape that is half a surrogate pair.
            throw new JsonRecordException($"The text holds a string that is not valid Unicode ({e.Message}); expected one JSON object.", e);
        }

        return record;
    }

    /// <summary>The record's fields in the order they are written: names and kinds for messages and checks.</summary>
    public static IReadOnlyList<FieldInfo> Fields<T>() => FieldsOf(typeof(T));

    /// <summary>Fills the record; returns the known keys that held a value other than null.</summary>
    private static HashSet<string> ReadObject(ReadOnlySpan<byte> utf8, FieldInfo[] fields, object record, bool allowNull)
    {
        var given = new HashSet<string>(StringComparer.Ordinal);
        // Unknown keys are skipped whatever they hold, however deeply nested; the reader tracks depth without recursion.
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = int.MaxValue });
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonRecordException($"The text starts with {Describe(reader.TokenType)}; expected one JSON object.");
        }

        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            reader.Read();
            var field = Array.Find(fields, f => f.Name == key);
            if (field is null)
            {
                reader.Skip();
                continue;
            }

            if (!allowNull && reader.TokenType == JsonTokenType.Null)
            {
                throw new JsonRecordException($"The key \"{key}\" holds null; expected a value.", key);
            }

            if (reader.TokenType != JsonTokenType.Null)
            {
                given.Add(key);
            }

            try
            {
                field.SetValue(record, ReadValue(ref reader, field));
            }
            catch (JsonRecordException e) when (e.Field is null)
            {
                throw new JsonRecordException(e.Message, key);
            }
            catch (InvalidOperationException e)
            {
                // The reader throws this for a text escape that is half a surrogate pair.
                throw new JsonRecordException($"The key \"{key}\" holds a string that is not valid Unicode ({e.Message}).", key, invalidText: true);
            }
        }

        // Reading past the end makes the reader reject anything after the object.
        while (reader.Read())
        {
        }

        return given;
    }

    private static object ReadValue(ref Utf8JsonReader reader, FieldInfo field)
    {
        if (field.FieldType == typeof(int))
        {
            return reader.TokenType switch
            {
                JsonTokenType.Null => 0,
                JsonTokenType.Number when reader.TryGetInt32(out var number) => number,
                // Writers that keep every number as a double write 1 as 1.0; an integral value in range is the same number.
                JsonTokenType.Number when reader.TryGetDecimal(out var value) && value == decimal.Truncate(value)
                    && value is >= int.MinValue and <= int.MaxValue => (int)value,
                JsonTokenType.Number => throw new JsonRecordException(
                    $"The key \"{field.Name}\" holds {Encoding.UTF8.GetString(reader.ValueSpan)}; expected a whole number that fits in 32 bits."),
                _ => throw new JsonRecordException(
                    $"The key \"{field.Name}\" holds {Describe(reader.TokenType)}; expected a JSON number."),
            };
        }

        return reader.TokenType switch
        {
            JsonTokenType.Null => "",
            JsonTokenType.String => reader.GetString()!,
            _ => throw new JsonRecordException(
                $"The key \"{field.Name}\" holds {Describe(reader.TokenType)}; expected a JSON string."),
        };
    }

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartArray => "an array",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => token.ToString(),
    };

    // Declaration order: by metadata token where the runtime has tokens; code compiled ahead of time has none and
    // lists a class's fields in declaration order already (OrderBy keeps that order among equals).
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Records are the app's own classes, whose assemblies the published app keeps whole (TrimmerRootAssembly).")]
    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = t.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(f => Depth(f.DeclaringType!))
            .ThenBy(f => f.HasMetadataToken() ? f.MetadataToken : 0)
            .ToArray();
        foreach (var field in fields)
        {
            if (field.FieldType != typeof(string) && field.FieldType != typeof(int))
            {
                throw new ArgumentException(
                    $"{t.Name}.{field.Name} is a {field.FieldType.Name}; a flat record holds only string and int fields.",
                    nameof(type));
            }
        }

        return fields;
    });

    private static int Depth(Type type)
    {
        var depth = 0;
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            depth++;
        }

        return depth;
    }

    // Escapes only what JSON requires: the quote, the backslash and control characters.
    private static void AppendString(StringBuilder json, string text)
    {
        json.Append('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '"':
                    json.Append("\\\"");
                    break;
                case '\\':
                    json.Append("\\\\");
                    break;
                case '\n':
                    json.Append("\\n");
                    break;
                case '\r':
                    json.Append("\\r");
                    break;
                case '\t':
                    json.Append("\\t");
                    break;
                case '\b':
                    json.Append("\\b");
                    break;
                case '\f':
                    json.Append("\\f");
                    break;
                case < ' ':
                    json.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
                default:
                    json.Append(c);
                    break;
            }
        }

        json.Append('"');
    }
}
