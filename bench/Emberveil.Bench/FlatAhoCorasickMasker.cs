namespace Emberveil.Bench;

/// <summary>
/// Aho-Corasick with flat transition arrays: states numbered breadth first, the root's transitions as a table by
/// character, every other state's edges as one sorted slice of two shared arrays (searched linearly when short,
/// by halves when long), failure and output links as arrays. One pass over the text, separators passed over;
/// the longest word from each start is kept in a ring as long as a longer one could still end, then masked
/// left to right; the masked copy is made once, at the end, as the filter makes its own.
/// </summary>
sealed class FlatAhoCorasickMasker
{
    readonly int[] _root = new int[char.MaxValue + 1];
    readonly int[] _first;     // the state's first edge; _first[state + 1] ends its slice
    readonly char[] _chars;
    readonly int[] _targets;
    readonly int[] _fail;
    readonly int[] _length;    // the length of the word ending at the state, 0 for none
    readonly int[] _output;    // the next state on the failure chain where a word ends, 0 for none
    readonly int _maxLength;

    public FlatAhoCorasickMasker(IEnumerable<string> words)
    {
        // the trie as dictionaries only while building
        var children = new List<Dictionary<char, int>> { new() };
        var lengths = new List<int> { 0 };
        foreach (var word in words)
        {
            int state = 0, letters = 0;
            foreach (char c in word)
            {
                if (WordFilterContenders.IsSkip(c)) continue;
                if (!children[state].TryGetValue(c, out int to))
                {
                    to = children.Count;
                    children.Add(new());
                    lengths.Add(0);
                    children[state][c] = to;
                }
                state = to;
                letters++;
            }
            if (state != 0) lengths[state] = letters;
            _maxLength = Math.Max(_maxLength, letters);
        }

        // number the states breadth first and lay their sorted edges out flat
        int count = children.Count;
        var order = new List<int>(count) { 0 };
        var number = new int[count];
        for (int i = 0; i < order.Count; i++)
            foreach (var (_, to) in children[order[i]].OrderBy(e => e.Key))
            {
                number[to] = order.Count;
                order.Add(to);
            }
        _first = new int[count + 1];
        _chars = new char[count - 1];
        _targets = new int[count - 1];
        _length = new int[count];
        int edge = 0;
        for (int s = 0; s < count; s++)
        {
            _first[s] = edge;
            _length[s] = lengths[order[s]];
            foreach (var (c, to) in children[order[s]].OrderBy(e => e.Key))
            {
                _chars[edge] = c;
                _targets[edge++] = number[to];
                if (s == 0) _root[c] = number[to];
            }
        }
        _first[count] = edge;

        // failure and output links, breadth first (states are already in that order)
        _fail = new int[count];
        _output = new int[count];
        for (int s = 0; s < count; s++)
            for (int e = _first[s]; e < _first[s + 1]; e++)
            {
                int to = _targets[e];
                _fail[to] = s == 0 ? 0 : Step(_fail[s], _chars[e]);
                int f = _fail[to];
                _output[to] = _length[f] > 0 ? f : _output[f];
            }
    }

    int Step(int state, char c)
    {
        while (state != 0)
        {
            int lo = _first[state], hi = _first[state + 1];
            if (hi - lo <= 8)
            {
                for (int e = lo; e < hi; e++)
                    if (_chars[e] == c) return _targets[e];
            }
            else
            {
                int found = _chars.AsSpan(lo, hi - lo).BinarySearch(c);
                if (found >= 0) return _targets[lo + found];
            }
            state = _fail[state];
        }
        return _root[c];
    }

    public string Mask(string text)
    {
        if (_maxLength == 0) return text;
        int ringSize = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)_maxLength * 2);
        int ring = ringSize - 1;
        var position = new int[ringSize];   // the text index of each recent letter
        var longest = new int[ringSize];    // the longest word starting at each recent letter
        // the masked stretches as start and end pairs; the masked copy is made once, at the end
        var stretches = new List<int>();
        int letters = 0, free = 0, state = 0;

        void Settle(int letter)
        {
            if (letter < free) return;
            int n = longest[letter & ring];
            if (n == 0) return;
            stretches.Add(position[letter & ring]);
            stretches.Add(position[(letter + n - 1) & ring]);
            free = letter + n;
        }

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (WordFilterContenders.IsSkip(c)) continue;
            position[letters & ring] = i;
            longest[letters & ring] = 0;
            state = Step(state, c);
            for (int s = _length[state] > 0 ? state : _output[state]; s != 0; s = _output[s])
            {
                int n = _length[s];
                ref int best = ref longest[(letters - n + 1) & ring];
                if (n > best) best = n;
            }
            letters++;
            // no word longer than the longest can still start at this letter
            if (letters >= _maxLength) Settle(letters - _maxLength);
        }
        for (int letter = Math.Max(0, letters - _maxLength + 1); letter < letters; letter++) Settle(letter);
        if (stretches.Count == 0) return text;
        return string.Create(text.Length, (text, stretches), static (copy, state) =>
        {
            state.text.AsSpan().CopyTo(copy);
            for (int i = 0; i < state.stretches.Count; i += 2)
                copy[state.stretches[i]..(state.stretches[i + 1] + 1)].Fill('*');
        });
    }
}
