using System.Text;

namespace Velumbra.Catalogue;

/// <summary>The catalogue file's line rules: UTF-8, a leading byte-order mark skipped, lines ended by LF, CR LF or CR.</summary>
public static class CatalogueLines
{
    /// <summary>The lines in file order; a line end after the last line adds no line.</summary>
    public static string[] Split(string text)
    {
        if (text.StartsWith('\uFEFF'))
            text = text[1..];
        var lines = new List<string>();
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] is not ('\r' or '\n'))
                continue;
            lines.Add(text[start..i]);
            if (text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
                i++;
            start = i + 1;
        }

        if (start < text.Length)
            lines.Add(text[start..]);
        return [.. lines];
    }

    /// <summary>The lines of a catalogue file's bytes; bytes that are not UTF-8 read as replacement characters.</summary>
    public static string[] Decode(byte[] bytes) => Split(new UTF8Encoding(false).GetString(bytes));
}
