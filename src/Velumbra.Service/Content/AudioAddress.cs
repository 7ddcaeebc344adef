using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Velumbra.Service.Content;

/// <summary>
/// The stored catalogue keeps episode addresses relative to the service ("/contenido/audios/…") because the
/// service's origin is only known per run or per request. Serving turns them into full addresses and leaves every
/// other byte of the line as stored.
/// </summary>
internal static class AudioAddress
{
    private const string Key = "audioURL";

    public static string MakeAbsolute(string line, string origin)
    {
        var bytes = Encoding.UTF8.GetBytes(line);
        if (!TryFindValue(bytes, out var start, out var length, out var value) || !value.StartsWith('/'))
            return line;
        var replacement = JsonEncodedText.Encode(origin.TrimEnd('/') + value, JavaScriptEncoder.UnsafeRelaxedJsonEscaping);
        return Encoding.UTF8.GetString(bytes, 0, start) + "\"" + replacement + "\"" + Encoding.UTF8.GetString(bytes, start + length, bytes.Length - start - length);
    }

    // Finds the top-level audioURL string token: its byte offset, its length with quotes, and its value.
    private static bool TryFindValue(byte[] bytes, out int start, out int length, out string value)
    {
        start = length = 0;
        value = "";
        try
        {
            var reader = new Utf8JsonReader(bytes);
            while (reader.Read())
            {
                if (reader.TokenType != JsonTokenType.PropertyName || reader.CurrentDepth != 1 || !reader.ValueTextEquals(Key))
                {
                    if (reader.TokenType == JsonTokenType.PropertyName)
                        reader.Read();
                    if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && reader.CurrentDepth > 0)
                        reader.Skip();
                    continue;
                }
                reader.Read();
                if (reader.TokenType != JsonTokenType.String)
                    return false;
                start = (int)reader.TokenStartIndex;
                length = reader.ValueSpan.Length + 2;
                value = reader.GetString() ?? "";
                return true;
            }
        }
        catch (JsonException)
        {
        }
        return false;
    }
}
