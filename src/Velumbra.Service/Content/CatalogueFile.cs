using System.Text;
using Velumbra.Shared;

namespace Velumbra.Service.Content;

/// <summary>The catalogue's line format: UTF-8, one JSON object per line, lines ended by LF.</summary>
internal static class CatalogueFile
{
    /// <summary>Splits on LF, CR LF or CR; a line end after the last line adds no line; a leading BOM is skipped.</summary>
    public static List<string> ReadLines(byte[] bytes)
    {
        var text = new UTF8Encoding(false).GetString(bytes);
        if (text.StartsWith('\uFEFF'))
            text = text[1..];
        var lines = text.Split(["\r\n", "\r", "\n"], StringSplitOptions.None).ToList();
        if (lines.Count > 0 && lines[^1].Length == 0)
            lines.RemoveAt(lines.Count - 1);
        return lines;
    }

    public static byte[] Join(IEnumerable<string> lines)
    {
        var text = new StringBuilder();
        foreach (var line in lines)
            text.Append(line).Append('\n');
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    public static void Write(string path, IEnumerable<string> lines) => AtomicFile.WriteAllBytes(path, Join(lines));
}
