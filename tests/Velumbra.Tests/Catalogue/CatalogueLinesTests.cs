/*
 * Pins down the two rules applied to catalogue text before it is used: how it is cut into lines,
 * and which file names may be joined to a storage folder. Both are plain functions, tested from
 * tables without a server or a screen.
 */
using Velumbra.Catalogue;

namespace Velumbra.Tests.Catalogue;

public class CatalogueLinesTests
{
    /// <summary>
    /// Only the last line end is swallowed: "a\n\n" gives "a" and an empty line, while an empty
    /// text gives no lines at all. A leading byte-order mark is dropped, and CR LF counts as one
    /// end.
    /// </summary>
    [Theory]
    [InlineData("a\nb\nc\n", new[] { "a", "b", "c" })]
    [InlineData("a\r\nb\r\nc\r\n", new[] { "a", "b", "c" })]
    [InlineData("a\rb\rc", new[] { "a", "b", "c" })]
    [InlineData("\uFEFFa\nb", new[] { "a", "b" })]
    [InlineData("a\r\n\r\nb", new[] { "a", "", "b" })]
    [InlineData("a\n\n", new[] { "a", "" })]
    [InlineData("solo", new[] { "solo" })]
    [InlineData("", new string[0])]
    public void Lines_end_with_LF_CRLF_or_CR_and_a_final_line_end_adds_none(string text, string[] lines) =>
        Assert.Equal(lines, CatalogueLines.Split(text));

    /// <summary>
    /// Dots inside a name are harmless; a name that is just "." or ".." is not. Backslashes and
    /// drive prefixes are refused whatever system the test runs on.
    /// </summary>
    [Theory]
    [InlineData("mini1.png", true)]
    [InlineData("Podcast 3 (final).mp3", true)]
    [InlineData("ñandú.jpg", true)]
    [InlineData("Entrevista...final.mp3", true)]
    [InlineData("foto..1.png", true)]
    [InlineData("Podcast..mp3", true)]
    [InlineData(".oculto.png", true)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("../fuera.png", false)]
    [InlineData("a/b.png", false)]
    [InlineData("a\\b.png", false)]
    [InlineData("..\\fuera.png", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:fuera.png", false)]
    [InlineData("c:\\fuera.png", false)]
    [InlineData("a\0b.png", false)]
    public void A_name_from_the_catalogue_is_refused_only_when_it_could_leave_its_folder(string name, bool safe) =>
        Assert.Equal(safe, StorageTree.IsSafeName(name));
}
