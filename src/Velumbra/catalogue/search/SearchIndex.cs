namespace Velumbra.Catalogue.Search;

/// <summary>
/// The folded words of a catalogue, sorted, each with the entries it occurs in: a typed word finds the words it
/// begins by bisection, and their entries at once. Built once per loaded catalogue, on a worker; read-only after.
/// </summary>
public sealed class SearchIndex
{
    private readonly string[] _words;
    // The entries of word w are _entries[_starts[w] .. _starts[w + 1]), ascending.
    private readonly int[] _starts;
    private readonly int[] _entries;

    private SearchIndex(int count, string[] words, int[] starts, int[] entries)
    {
        Count = count;
        _words = words;
        _starts = starts;
        _entries = entries;
    }

    /// <summary>How many entries the index was built over.</summary>
    public int Count { get; }

    /// <summary>Distinct folded words.</summary>
    public int WordCount => _words.Length;

    /// <summary>Word-in-entry pairs.</summary>
    public int PairCount => _entries.Length;

    /// <summary>Indexes the texts of each entry; <paramref name="texts"/> gives the searchable fields of entry i.</summary>
    public static SearchIndex Build(int count, Func<int, IEnumerable<string>> texts)
    {
        var byWord = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
            foreach (var text in texts(i))
                foreach (var word in TextFold.IndexWords(text))
                {
                    if (!byWord.TryGetValue(word, out var entries))
                        byWord[word] = entries = [];
                    // Entries come in ascending order, so a repeat within one entry is the last one added.
                    if (entries.Count == 0 || entries[^1] != i)
                        entries.Add(i);
                }

        var words = byWord.Keys.ToArray();
        Array.Sort(words, StringComparer.Ordinal);
        var starts = new int[words.Length + 1];
        var all = new int[byWord.Values.Sum(l => l.Count)];
        var at = 0;
        for (var w = 0; w < words.Length; w++)
        {
            starts[w] = at;
            var entries = byWord[words[w]];
            entries.CopyTo(all, at);
            at += entries.Count;
        }

        starts[words.Length] = at;
        return new SearchIndex(count, words, starts, all);
    }

    /// <summary>The searchable fields of a catalogue entry: title, guest, short description and description.</summary>
    public static SearchIndex Build(IReadOnlyList<CargarContenidoDesdeJson.ContenidoListaAudios> entries) =>
        Build(entries.Count, i => [entries[i].tituloPodcast, entries[i].entrevistado, entries[i].descripcionResumida, entries[i].descripcion]);

    /// <summary>
    /// Which entries match <paramref name="query"/>: each of its words begins a word of the entry (any field). Null when
    /// the query has no word, which matches every entry.
    /// </summary>
    public bool[]? Match(string query)
    {
        var words = TextFold.QueryWords(query);
        if (words.Count == 0)
            return null;
        bool[]? result = null;
        var hits = new bool[Count];
        foreach (var word in words.Distinct())
        {
            Array.Clear(hits);
            var (from, to) = Range(word);
            for (var w = from; w < to; w++)
                for (var k = _starts[w]; k < _starts[w + 1]; k++)
                    hits[_entries[k]] = true;
            if (result is null)
                (result, hits) = (hits, new bool[Count]);
            else
                for (var i = 0; i < result.Length; i++)
                    result[i] &= hits[i];
        }

        return result;
    }

    /// <summary>The words beginning with <paramref name="prefix"/>: [from, to) in sorted order.</summary>
    private (int From, int To) Range(string prefix)
    {
        int lo = 0, hi = _words.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (string.CompareOrdinal(_words[mid], prefix) < 0)
                lo = mid + 1;
            else
                hi = mid;
        }

        var from = lo;
        hi = _words.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_words[mid].StartsWith(prefix, StringComparison.Ordinal))
                lo = mid + 1;
            else
                hi = mid;
        }

        return (from, lo);
    }
}
