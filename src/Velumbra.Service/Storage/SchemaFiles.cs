using System.Reflection;

namespace Velumbra.Service.Storage;

/// <summary>
/// The schema of one engine as SQL files embedded in its assembly under <c>schema/ENGINE/</c>, one a version:
/// <c>001.sql</c>, <c>002.sql</c>, ... Add a file to change the schema; never edit one that has shipped.
/// </summary>
internal static class SchemaFiles
{
    /// <summary>The engine's files, in version order.</summary>
    public static IReadOnlyList<string> Load(Assembly assembly, string engine)
    {
        var prefix = $"schema/{engine}/";
        var names = assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(prefix, StringComparison.Ordinal) && n.EndsWith(".sql", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();
        var steps = new List<string>();
        for (var i = 0; i < names.Count; i++)
        {
            var expected = $"{prefix}{i + 1:000}.sql";
            if (names[i] != expected)
                throw new InvalidOperationException($"Schema file {expected} is missing: the versions must run 001, 002, ... without gaps.");
            using var stream = assembly.GetManifestResourceStream(names[i])!;
            using var reader = new StreamReader(stream);
            steps.Add(reader.ReadToEnd());
        }
        return steps;
    }

    /// <summary>The start message for a database whose schema is newer than this build's.</summary>
    public static string Newer(string location, int found, int known) =>
        $"la base de datos {location} tiene el esquema de la versión {found}, más nuevo que el que conoce este servicio ({known}): "
        + "la escribió una versión más nueva del servicio. Arranque esa versión, o restaure una copia de seguridad de antes.";
}
