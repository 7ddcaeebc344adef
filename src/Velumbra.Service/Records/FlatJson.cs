using System.Globalization;
using System.Reflection;
using System.Text;
using Velumbra.Shared;

namespace Velumbra.Service.Records;

/// <summary>
/// The service's side of the flat records the app also speaks (<see cref="JsonRecords"/>): requests are read
/// strictly, their texts checked against the service's rules, and what is wrong with one is said in Spanish.
/// </summary>
internal static class FlatJson
{
    public static string Write<T>(T record) where T : class => JsonRecords.Serialize(record);

    public static byte[] WriteUtf8<T>(T record) where T : class => Encoding.UTF8.GetBytes(JsonRecords.Serialize(record));

    /// <summary>
    /// Parses one record. Keys that are not fields are ignored and absent keys keep their defaults, but a present
    /// field of the wrong JSON type (null included), a text that breaks its rule, or a body that is not one object,
    /// is refused with <paramref name="error"/> set.
    /// </summary>
    public static bool TryRead<T>(ReadOnlySpan<byte> utf8, out T record, out string error) where T : class, new()
    {
        if (utf8.StartsWith("\uFEFF"u8))
            utf8 = utf8[3..];
        try
        {
            record = JsonRecords.Parse<T>(utf8, allowNull: false);
        }
        catch (JsonRecordException e)
        {
            record = new T();
            error = e.Field is not { } name ? "el cuerpo no es un único objeto JSON válido"
                : e.InvalidText ? $"el campo {name} no es texto Unicode válido"
                : $"el campo {name} debe ser {Kind(JsonRecords.Fields<T>().First(f => f.Name == name).FieldType)}";
            return false;
        }

        foreach (var field in JsonRecords.Fields<T>())
        {
            if (field.FieldType == typeof(string) && TextProblem(field, (string)field.GetValue(record)!) is { } problem)
            {
                record = new T();
                error = problem;
                return false;
            }
        }
        error = "";
        return true;
    }

    private static string? TextProblem(FieldInfo field, string text)
    {
        if (text.Contains('\0'))
            return $"el campo {field.Name} contiene un carácter nulo";
        if (field.GetCustomAttribute<TextAttribute>() is not { } rule)
            return null;
        if (text.Length > rule.MaxLength)
            return $"el campo {field.Name} admite como máximo {rule.MaxLength} caracteres";
        if (rule.Email && text.Any(c => char.GetUnicodeCategory(c) == UnicodeCategory.Format))
            return $"el campo {field.Name} contiene caracteres invisibles";
        return null;
    }

    /// <summary>The record's shape in words, for error messages: "email (texto) y password (texto)".</summary>
    public static string Describe<T>() where T : class
    {
        var parts = JsonRecords.Fields<T>().Select(f => $"{f.Name} ({(f.FieldType == typeof(int) ? "número entero" : "texto")})").ToList();
        return parts.Count == 1 ? parts[0] : string.Join(", ", parts.Take(parts.Count - 1)) + " y " + parts[^1];
    }

    public static IReadOnlyList<string> FieldNames<T>() where T : class => JsonRecords.Fields<T>().Select(f => f.Name).ToList();

    private static string Kind(Type type) => type == typeof(int) ? "un número entero" : "un texto";
}
