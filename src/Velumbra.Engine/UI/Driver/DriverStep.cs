using System.Globalization;
using System.Text;

namespace Velumbra.Engine.UI.Driver;

/// <summary>One line of a driver script: its number (from 1), its text, the command and its arguments.</summary>
internal sealed record DriverStep(int Line, string Text, string Command, IReadOnlyList<string> Args)
{
    /// <summary>
    /// Splits a line into words; a word in double quotes may hold spaces, and a double quote written as \".
    /// Blank lines and lines starting with "#" give null.
    /// </summary>
    public static DriverStep? Parse(int line, string text)
    {
        var trimmed = text.Trim();
        if (trimmed.Length == 0 || trimmed[0] == '#')
            return null;
        var words = Split(trimmed);
        return new DriverStep(line, trimmed, words[0].ToLowerInvariant(), words.Skip(1).ToArray());
    }

    /// <summary>The words from <paramref name="from"/> on, joined by single spaces (a text argument).</summary>
    public string Rest(int from) => string.Join(' ', Args.Skip(from));

    public static bool TryNumber(string word, out double value) =>
        double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    private static List<string> Split(string s)
    {
        var words = new List<string>();
        var i = 0;
        while (i < s.Length)
        {
            if (char.IsWhiteSpace(s[i]))
            {
                i++;
                continue;
            }

            if (s[i] == '"')
            {
                // Inside quotes \" is a quote and \\ a backslash; any other backslash stays as written (C:\tmp).
                var word = new StringBuilder();
                i++;
                while (i < s.Length && s[i] != '"')
                {
                    if (s[i] == '\\' && i + 1 < s.Length && s[i + 1] is '"' or '\\')
                        i++;
                    word.Append(s[i++]);
                }

                words.Add(word.ToString());
                i++;
                continue;
            }

            var start = i;
            while (i < s.Length && !char.IsWhiteSpace(s[i]))
                i++;
            words.Add(s[start..i]);
        }

        return words;
    }
}
