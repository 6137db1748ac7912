namespace Emberveil.Host;

/// <summary>
/// The trie flattened for scanning: node numbers, the root's children in a table by character and every other
/// edge in one open-addressing hash table, so each step of a scan is a multiply and a probe or two.
/// </summary>
internal sealed class TrieScanIndex
{
    const int None = -1;

    readonly int[] _rootChild = new int[char.MaxValue + 1];
    readonly long[] _keys;
    readonly int[] _children;
    readonly int _shift;
    readonly int _mask;

    public TrieScanIndex(TrieNode root)
    {
        Array.Fill(_rootChild, None);
        var nodes = new List<TrieNode> { root };
        var edges = new List<(int Parent, char Key, int Child)>();
        for (int i = 0; i < nodes.Count; i++)
            foreach (var (key, child) in nodes[i].chilrenNodes)
            {
                if (key.Length != 1) continue;
                edges.Add((i, key[0], nodes.Count));
                nodes.Add(child);
            }
        IsEnd = nodes.Select(n => n.isEnd).ToArray();
        int bits = Math.Max(4, (int)Math.Ceiling(Math.Log2(Math.Max(1, edges.Count) * 2.0)));
        _shift = 64 - bits;
        _mask = (1 << bits) - 1;
        _keys = new long[1 << bits];
        Array.Fill(_keys, -1L);
        _children = new int[1 << bits];
        foreach (var (parent, key, child) in edges)
        {
            if (parent == 0) { _rootChild[key] = child; continue; }
            long k = Key(parent, key);
            int slot = Slot(k);
            while (_keys[slot] != -1L) slot = (slot + 1) & _mask;
            _keys[slot] = k;
            _children[slot] = child;
        }
    }

    /// <summary>Whether a word ends at the node with this number.</summary>
    public bool[] IsEnd { get; }

    public int RootChild(char c) => _rootChild[c];

    /// <summary>The child's number, or -1.</summary>
    public int Child(int node, char c)
    {
        long k = Key(node, c);
        for (int slot = Slot(k); ; slot = (slot + 1) & _mask)
        {
            long stored = _keys[slot];
            if (stored == k) return _children[slot];
            if (stored == -1L) return None;
        }
    }

    static long Key(int node, char c) => ((long)node << 16) | c;

    int Slot(long key) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> _shift);
}
