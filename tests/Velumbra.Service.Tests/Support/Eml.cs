/*
 * Turns one outbox mail file back into headers and text so that tests can compare what a reader
 * would see. Read splits the file at the first empty line, unfolds and decodes the headers, and
 * then decodes the body, failing the test if the body is not marked as base64.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Velumbra.Service.Tests.Support;

/// <summary>Reads back an outbox file: unfolded headers, decoded encoded words, and the base64 body.</summary>
internal sealed partial record Eml(IReadOnlyDictionary<string, string> Headers, string RawHeaders, string Body)
{
    public static Eml Read(string path)
    {
        var text = File.ReadAllText(path, Encoding.UTF8);
        var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        Assert.True(split > 0, "an .eml must separate headers from body with an empty CRLF line");
        var raw = text[..split];
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // A folded header continues after CRLF and a space, so joining those first leaves one
        // header per line. A repeated name keeps its last value.
        foreach (var line in raw.Replace("\r\n ", " ").Split("\r\n"))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon]] = DecodeWords(line[(colon + 1)..].Trim());
        }
        Assert.Equal("base64", headers["Content-Transfer-Encoding"]);
        var body = Encoding.UTF8.GetString(Convert.FromBase64String(text[(split + 4)..].Replace("\r\n", "")));
        return new Eml(headers, raw, body);
    }

    /// <summary>
    /// The space between two adjacent encoded words is dropped, as it belongs to the folding. Each
    /// word is decoded by itself, so a character's bytes must not be split over two words.
    /// </summary>
    private static string DecodeWords(string value) =>
        EncodedWord().Replace(value.Replace("?= =?", "?==?"), m => Encoding.UTF8.GetString(Convert.FromBase64String(m.Groups[1].Value)));

    [GeneratedRegex(@"=\?UTF-8\?B\?([A-Za-z0-9+/=]+)\?=")]
    private static partial Regex EncodedWord();
}
