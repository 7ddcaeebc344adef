using System.Globalization;
using System.Text;

namespace Velumbra.Catalogue.Search;

/// <summary>
/// Folds text for search: lower case, no diacritics ("Acné" → "acne", "niño" → "nino", "pingüino" → "pinguino"),
/// and cut into words of letters and digits; every other character separates words.
/// </summary>
public static class TextFold
{
    /// <summary>
    /// The folded words of <paramref name="text"/> in order. A word written with inner punctuation ("anti-inflamatorio",
    /// "O'Connor") gives its pieces and also the pieces joined, so a search may type it either way.
    /// </summary>
    public static List<string> IndexWords(string text)
    {
        var words = new List<string>();
        var pieces = new List<string>();
        foreach (var token in Tokens(Fold(text)))
        {
            pieces.Clear();
            Pieces(token, pieces);
            words.AddRange(pieces);
            if (pieces.Count > 1)
                words.Add(string.Concat(pieces));
        }

        return words;
    }

    /// <summary>The folded words a search typed: letters and digits, split at anything else.</summary>
    public static List<string> QueryWords(string query)
    {
        var words = new List<string>();
        Pieces(Fold(query), words);
        return words;
    }

    /// <summary>Lower case without diacritics; letters without a decomposition get their usual Latin spelling.</summary>
    public static string Fold(string text)
    {
        var ascii = true;
        foreach (var c in text)
            if (c >= 0x80)
            {
                ascii = false;
                break;
            }

        if (ascii)
            return text.ToLowerInvariant();
        var folded = new StringBuilder(text.Length);
        foreach (var r in text.Normalize(NormalizationForm.FormKD).EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(r);
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
                continue;
            var lower = Rune.ToLowerInvariant(r);
            folded.Append(lower.Value switch
            {
                'ß' => "ss",
                'æ' => "ae",
                'œ' => "oe",
                'ø' => "o",
                'đ' => "d",
                'ł' => "l",
                'ı' => "i",
                _ => lower.ToString(),
            });
        }

        return folded.ToString();
    }

    private static bool IsWordRune(Rune r) => Rune.IsLetterOrDigit(r);

    /// <summary>Runs of text between spaces (folded text in, so only letters, digits, punctuation and spaces).</summary>
    private static IEnumerable<string> Tokens(string folded) =>
        folded.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Appends the runs of letters and digits of <paramref name="s"/>.</summary>
    private static void Pieces(string s, List<string> into)
    {
        var start = -1;
        var i = 0;
        foreach (var r in s.EnumerateRunes())
        {
            if (IsWordRune(r))
            {
                if (start < 0)
                    start = i;
            }
            else if (start >= 0)
            {
                into.Add(s[start..i]);
                start = -1;
            }

            i += r.Utf16SequenceLength;
        }

        if (start >= 0)
            into.Add(s[start..]);
    }
}
