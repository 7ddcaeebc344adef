using Velumbra.Catalogue.Search;

namespace Velumbra.Tests.Catalogue;

/// <summary>Folding and matching: each typed word must begin a word of one of the entry's texts.</summary>
public class SearchIndexTests
{
    // Each entry: its searchable texts (title, guest, short description, description).
    private static readonly string[][] Entries =
    [
        ["Acné en la adolescencia", "Dra. Núñez", "Tratamiento tópico", "El acné vulgar y su manejo"],
        ["Dermatología pediátrica", "Dr. Peña", "El niño con eccema", "Dermatitis atópica en niños"],
        ["Psoriasis y pingüinos", "Dra. O'Connor", "Terapias biológicas", "Anti-inflamatorios y psoriasis en placas"],
        ["Melanoma: ¿cuándo derivar?", "Dr. Müller", "Dermatoscopia, paso a paso", "COVID-19 y consultas"],
    ];

    private static readonly SearchIndex Index = SearchIndex.Build(Entries.Length, i => Entries[i]);

    public static TheoryData<string, int[]?> Cases => new()
    {
        // Accents and case, both ways.
        { "acne", [0] },
        { "ACNÉ", [0] },
        { "dermatologia", [1] },
        { "Dermatología", [1] },
        // ñ and ü fold to n and u.
        { "nino", [1] },
        { "niño", [1] },
        { "nunez", [0] },
        { "pinguinos", [2] },
        { "muller", [3] },
        // Punctuation is ignored in the query and splits the text; a word joined by it is found whole too.
        { "¿cuándo?", [3] },
        { "melanoma:", [3] },
        { "o'connor", [2] },
        { "oconnor", [2] },
        { "antiinflamatorios", [2] },
        { "anti-infla", [2] },
        { "covid19", [3] },
        { "covid-19", [3] },
        // Several words: each must match, in any field and any order.
        { "psoriasis placas", [2] },
        { "placas psoriasis", [2] },
        { "nino peña", [1] },
        { "acne psoriasis", [] },
        // A word that is a prefix of another matches both; a prefix inside a word does not.
        { "derm", [1, 3] },
        { "dermatitis", [1] },
        { "ne", [] },
        { "z", [] },
        // An empty query, or one of punctuation and spaces only, matches everything.
        { "", null },
        { "   ", null },
        { "¿?¡! -", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_query_matches_the_entries_where_each_of_its_words_begins_a_word(string query, int[]? expected)
    {
        var match = Index.Match(query);

        Assert.Equal(expected, match is null ? null : Enumerable.Range(0, match.Length).Where(i => match[i]).ToArray());
    }

    [Theory]
    [InlineData("Acné", "acne")]
    [InlineData("NIÑO", "nino")]
    [InlineData("Pingüino", "pinguino")]
    [InlineData("Çà et là", "ca et la")]
    [InlineData("Straße Ærø", "strasse aero")]
    [InlineData("ﬁbrosis 2ª", "fibrosis 2a")]
    public void Folding_takes_case_and_diacritics_off(string text, string folded) => Assert.Equal(folded, TextFold.Fold(text));
}
