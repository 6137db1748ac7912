/*
 * Masks listed words with '*' in two ways, by a regex alternation and by an Aho-Corasick
 * automaton. Both let the characters of SkipChars stand between the letters of a word, take the
 * longest word at the leftmost start and go on after its end, which is what makes their outputs
 * comparable. The regex carries the separators in its pattern, while the automaton drops them from
 * the text and maps its finds back to the original positions.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Emberveil.Bench;

/// <summary>The other ways of masking the same words that the filter bench measures `Check` against.</summary>
static class WordFilterContenders
{
    public const string SkipChars = " 0123456789`@-=[]\\;',./~!#$%^&*()_+{}|:\"<>?";

    static readonly bool[] SkipTable = Enumerable.Range(0, 128).Select(c => SkipChars.Contains((char)c)).ToArray();

    /// <summary>
    /// The range test comes first because the table covers only ASCII; any other character is never
    /// a separator.
    /// </summary>
    public static bool IsSkip(char c) => c < 128 && SkipTable[c];

    /// <summary>One alternation of per-word patterns that allow separators between letters, longest word first.</summary>
    public static Regex AlternationRegex(IEnumerable<string> words, RegexOptions options)
    {
        // Regex.Escape leaves "]" and "-" alone, but inside a character class the one would end it
        // and the other form a range.
        string gap = "[" + Regex.Escape(SkipChars).Replace("]", "\\]").Replace("-", "\\-") + "]*";
        // The regex takes the first alternative that fits, so "abc" has to stand before "ab" or
        // the longer word would never be masked.
        var alternatives = words.OrderByDescending(w => w.Length).ThenBy(w => w, StringComparer.Ordinal)
            .Select(w => string.Join(gap, w.Select(c => Regex.Escape(c.ToString()))));
        return new Regex("(?:" + string.Join("|", alternatives) + ")", options | RegexOptions.CultureInvariant);
    }

    public static string MaskWithRegex(Regex regex, string text)
    {
        var masked = text.ToCharArray();
        foreach (var match in regex.EnumerateMatches(text)) masked.AsSpan(match.Index, match.Length).Fill('*');
        return new string(masked);
    }
}

/// <summary>
/// A plain Aho-Corasick automaton run over the text with the separators taken out (an index map leads back),
/// masking the longest word at each start, left to right.
/// </summary>
sealed class AhoCorasickMasker
{
    /// <summary>
    /// State 0 is the root. This list, _fail and _wordLength share one index and must grow
    /// together.
    /// </summary>
    readonly List<Dictionary<char, int>> _next = new() { new() };
    readonly List<int> _fail = new() { 0 };
    readonly List<int> _wordLength = new() { 0 };   // the longest word ending exactly at the state
    readonly int[][] _ends;                         // every word length ending at the state, through failure links

    public AhoCorasickMasker(IEnumerable<string> words)
    {
        foreach (var word in words)
        {
            int state = 0;
            foreach (char c in word)
            {
                if (!_next[state].TryGetValue(c, out int to))
                {
                    to = _next.Count;
                    _next.Add(new());
                    _fail.Add(0);
                    _wordLength.Add(0);
                    _next[state][c] = to;
                }
                state = to;
            }
            _wordLength[state] = Math.Max(_wordLength[state], word.Length);
        }
        // Going breadth first, each state has its own failure link before its children need it.
        // The root's children keep link 0.
        var queue = new Queue<int>(_next[0].Values);
        while (queue.Count > 0)
        {
            int state = queue.Dequeue();
            foreach (var (c, to) in _next[state])
            {
                int f = _fail[state];
                while (f != 0 && !_next[f].ContainsKey(c)) f = _fail[f];
                _fail[to] = _next[f].TryGetValue(c, out int g) && g != to ? g : 0;
                queue.Enqueue(to);
            }
        }
        _ends = new int[_next.Count][];
        for (int s = 0; s < _next.Count; s++)
        {
            var lengths = new List<int>();
            // With the words "abc" and "bc", the state for "abc" links to the one for "bc", so its
            // lengths are 3 and 2.
            for (int t = s; t != 0; t = _fail[t]) if (_wordLength[t] > 0) lengths.Add(_wordLength[t]);
            _ends[s] = lengths.ToArray();
        }
    }

    public string Mask(string text)
    {
        var letters = new StringBuilder(text.Length);
        // Maps a letter's index to its place in the text; entries past the last letter are unused.
        var at = new int[text.Length];
        for (int i = 0; i < text.Length; i++)
        {
            if (WordFilterContenders.IsSkip(text[i])) continue;
            at[letters.Length] = i;
            letters.Append(text[i]);
        }
        var longest = new int[letters.Length];
        int state = 0;
        for (int j = 0; j < letters.Length; j++)
        {
            char c = letters[j];
            int to;
            while (!_next[state].TryGetValue(c, out to) && state != 0) state = _fail[state];
            state = _next[state].TryGetValue(c, out to) ? to : 0;
            foreach (int n in _ends[state])
            {
                // A state is never deeper than the letters read so far, so start cannot fall below
                // 0.
                int start = j - n + 1;
                if (n > longest[start]) longest[start] = n;
            }
        }
        var masked = text.ToCharArray();
        for (int k = 0; k < letters.Length;)
        {
            int n = longest[k];
            if (n == 0) { k++; continue; }
            // For "a-bc" and the word "ab", the letters sit at 0, 2 and 3, so 0 to 2 are filled
            // and the result is "***c". Separators within the word are masked too.
            masked.AsSpan(at[k], at[k + n - 1] - at[k] + 1).Fill('*');
            k += n;
        }
        return new string(masked);
    }
}
