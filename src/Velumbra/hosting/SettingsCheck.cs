using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.EnvironmentVariables;
using Microsoft.Extensions.Configuration.Json;
using Microsoft.Extensions.Configuration.Memory;

namespace Velumbra.Hosting;

/// <summary>
/// What a person can get wrong in the settings before the app starts: a settings file that is not JSON (an error),
/// a key or a VELUMBRA_ variable that names no setting (a warning naming the nearest one).
/// </summary>
internal static class SettingsCheck
{
    public const string VariablePrefix = "VELUMBRA_";

    // Variables of the same prefix that are not settings: the companion service's own and the benchmarks' switch.
    private static readonly string[] OtherVariables = ["SERVICE_", "BENCH_EVENTS"];

    private static readonly JsonDocumentOptions JsonAsConfigurationReadsIt = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Throws <see cref="LaunchOptionsException"/> when <paramref name="path"/> exists and is not a JSON object.</summary>
    public static void File(string path)
    {
        if (!System.IO.File.Exists(path))
            return;
        try
        {
            using var document = JsonDocument.Parse(System.IO.File.ReadAllBytes(path), JsonAsConfigurationReadsIt);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new LaunchOptionsException($"El archivo de ajustes {path} debe contener un objeto JSON ({{ \"Clave\": \"valor\", … }}). Corríjalo o bórrelo.");
        }
        catch (JsonException e)
        {
            throw new LaunchOptionsException($"El archivo de ajustes {path} no es JSON válido (línea {e.LineNumber + 1}, columna {e.BytePositionInLine + 1}). Corríjalo o bórrelo.");
        }
        catch (IOException e)
        {
            throw new LaunchOptionsException($"No se pudo leer el archivo de ajustes {path}: {e.Message}");
        }
    }

    /// <summary>One warning for each key of a settings file or variable that is none of <paramref name="known"/>.</summary>
    public static IReadOnlyList<string> UnknownKeys(IConfigurationRoot config, IReadOnlyCollection<string> known)
    {
        var warnings = new List<string>();
        foreach (var provider in config.Providers)
        {
            var keys = provider.GetChildKeys([], null).Distinct(StringComparer.OrdinalIgnoreCase);
            foreach (var key in keys.Where(k => !known.Contains(k, StringComparer.OrdinalIgnoreCase)))
            {
                var nearest = Nearest(key, known);
                switch (provider)
                {
                    case JsonConfigurationProvider json:
                        warnings.Add($"Aviso: la clave «{key}» de {FilePath(json)} no es ningún ajuste; ¿quiso decir «{nearest}»?");
                        break;
                    case EnvironmentVariablesConfigurationProvider or MemoryConfigurationProvider
                        when !OtherVariables.Any(o => key.StartsWith(o, StringComparison.OrdinalIgnoreCase)):
                        warnings.Add($"Aviso: la variable {VariablePrefix}{key.ToUpperInvariant()} no es ningún ajuste; ¿quiso decir {VariablePrefix}{nearest.ToUpperInvariant()}?");
                        break;
                }
            }
        }

        return warnings;
    }

    private static string FilePath(JsonConfigurationProvider json) =>
        json.Source.FileProvider?.GetFileInfo(json.Source.Path ?? "").PhysicalPath ?? json.Source.Path ?? LaunchOptions.FileName;

    private static string Nearest(string key, IEnumerable<string> known) =>
        known.MinBy(k => Distance(key.ToUpperInvariant(), k.ToUpperInvariant()))!;

    /// <summary>Edits (insert, delete, replace) from one text to the other.</summary>
    private static int Distance(string a, string b)
    {
        var row = Enumerable.Range(0, b.Length + 1).ToArray();
        for (var i = 1; i <= a.Length; i++)
        {
            var diagonal = row[0];
            row[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }

        return row[b.Length];
    }
}
