using CsCheck;
using Velumbra.Catalogue;

namespace Velumbra.Tests.Fuzz;

public class CatalogueLinesFuzzTests
{
    // Line text: anything but a line end or the byte-order mark, Spanish letters and JSON punctuation included.
    private static readonly Gen<string> LineText = Gen.String[Gen.Char["{}[]\":,\\ abcñáé¿0123456789\t\u2028\u0085"], 0, 24];

    // A file as a writer makes it: lines joined by one kind of line end, optionally a BOM and a final line end.
    // A last line that is empty is only written with a final line end (without one it cannot be told apart).
    private static readonly Gen<(string[] Lines, string Text)> Files =
        Gen.Select(LineText.Array[0, 12], Gen.OneOf("\n", "\r\n", "\r"), Gen.Bool, Gen.Bool, (lines, end, bom, final) =>
        {
            final |= lines.Length > 0 && lines[^1].Length == 0;
            var text = (bom ? "\uFEFF" : "") + string.Join(end, lines) + (final && lines.Length > 0 ? end : "");
            return (lines, text);
        });

    private static void RoundTrip(Func<string, string[]> split) =>
        Files.Sample(file => split(file.Text).SequenceEqual(file.Lines), iter: Campaign.Iterations, time: Campaign.Seconds,
            print: file => $"\"{Escaped(file.Text)}\"");

    [Fact]
    public void Every_file_a_writer_can_make_reads_back_as_its_lines()
    {
        RoundTrip(CatalogueLines.Split);
    }

    private static void NoLineEnds(Func<string, string[]> split) =>
        Gen.String[Gen.Char["\r\n\uFEFFab{}\""], 0, 40].Sample(text => split(text).All(line => !line.Contains('\r') && !line.Contains('\n')),
            iter: Campaign.Iterations, time: Campaign.Seconds, print: text => $"\"{Escaped(text)}\"");

    [Fact]
    public void No_line_read_from_any_text_holds_a_line_end()
    {
        NoLineEnds(CatalogueLines.Split);
    }

    // Each campaign must be able to fail: a reader with a classic fault is caught by the same property.
    [Fact]
    public void The_campaigns_find_a_reader_that_only_knows_LF()
    {
        static string[] PlantedSplit(string text) => text.TrimStart('\uFEFF').Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.ThrowsAny<Exception>(() => RoundTrip(PlantedSplit));
        Assert.ThrowsAny<Exception>(() => NoLineEnds(PlantedSplit));
    }

    private static string Escaped(string text) => text.Replace("\r", "\\r").Replace("\n", "\\n").Replace("\uFEFF", "\\uFEFF");
}
