using System.Runtime.CompilerServices;

namespace Emberveil.Host;

/// <summary>
/// The trie flattened for scanning as a double array: the characters of the list are numbered densely (their
/// class), and the child of node n under class c is cell Base(n) + c if that cell's Check is n. Base and Check
/// share one cell, so a step of the walk reads eight bytes. A word end is the sign bit of the node's Base.
/// </summary>
internal sealed class TrieScanIndex
{
    public const int Root = 0;
    // separators are marked with this while the classes are numbered, then get the class after the last letter's
    const ushort Unnumbered = ushort.MaxValue;
    const int EndFlag = int.MinValue;
    const int Free = -1;

    readonly ushort[] _class = new ushort[char.MaxValue + 1];
    // whether a word starts with the character: the start loop's question, one read from the character away
    readonly bool[] _startsWord = new bool[char.MaxValue + 1];
    Cell[] _cells;
    readonly Resume[] _resume;
    int _classCount;
    /// <summary>The class of a separator, one above every letter's: no node has a child under it, as none has
    /// under class 0, the class of the characters of no listed word.</summary>
    readonly int _separatorClass;

    struct Resume
    {
        public int Node;   // -1: walk again from the next start
        public int Base;   // the node's base, without the end flag
    }

    struct Cell
    {
        public int Base;   // the node's base, with EndFlag when a word ends at the node
        public int Check;  // the parent's cell, Free when the cell holds no node
    }

    public TrieScanIndex(TrieNode root, Func<char, bool> isSeparator)
    {
        var separators = new List<char>();
        for (int c = 0; c <= char.MaxValue; c++)
            if (isSeparator((char)c)) separators.Add((char)c);
        foreach (char c in separators) _class[c] = Unnumbered;
        var nodes = Flatten(root);
        _separatorClass = _classCount + 1;
        foreach (char c in separators) _class[c] = (ushort)_separatorClass;
        _cells = new Cell[Math.Max(1024, nodes.Count * 2)];
        Array.Fill(_cells, new Cell { Base = 0, Check = Free });
        var cellOf = Place(nodes);
        var rootClasses = new bool[_separatorClass + 1];
        foreach (var (cls, _) in nodes[0].Edges) rootClasses[cls] = true;
        for (int c = 0; c <= char.MaxValue; c++) _startsWord[c] = rootClasses[_class[c]];
        _resume = ResumePoints(nodes, cellOf);
    }

    /// <summary>The nodes in breadth-first order with their edges as classes (a separator or a longer key
    /// cannot be met by the scan, so those edges and what hangs below them are left out).</summary>
    List<FlatNode> Flatten(TrieNode root)
    {
        var nodes = new List<FlatNode> { new(root, -1, 0, 0) };
        for (int i = 0; i < nodes.Count; i++)
        {
            var edges = new List<(ushort Class, int Node)>();
            foreach (var (key, child) in nodes[i].Node.chilrenNodes)
            {
                if (key.Length != 1 || _class[key[0]] == Unnumbered) continue;
                ref ushort cls = ref _class[key[0]];
                if (cls == 0) cls = (ushort)++_classCount;
                edges.Add((cls, nodes.Count));
                nodes.Add(new FlatNode(child, i, cls, nodes[i].Depth + 1));
            }
            edges.Sort();
            nodes[i].Edges = edges;
        }
        return nodes;
    }

    sealed class FlatNode(TrieNode node, int parent, ushort cls, int depth)
    {
        public TrieNode Node { get; } = node;
        public int Parent { get; } = parent;
        public ushort Class { get; } = cls;
        public int Depth { get; } = depth;
        public List<(ushort Class, int Node)> Edges { get; set; } = new();
    }

    /// <summary>Gives every node a cell and every node with children a base (first fit); returns each node's cell.</summary>
    int[] Place(List<FlatNode> nodes)
    {
        var cellOf = new int[nodes.Count];
        _cells[Root].Check = -2;
        int firstFree = 1;
        for (int i = 0; i < nodes.Count; i++)
        {
            var edges = nodes[i].Edges;
            int cell = cellOf[i];
            int flags = nodes[i].Node.isEnd && i != 0 ? EndFlag : 0;
            if (edges.Count == 0) { _cells[cell].Base = flags; continue; }
            while (firstFree < _cells.Length && _cells[firstFree].Check != Free) firstFree++;
            int lowest = edges[0].Class;
            int b = Math.Max(0, firstFree - lowest);
            while (!Fits(b, edges)) b++;
            _cells[cell].Base = b | flags;
            foreach (var (cls, child) in edges)
            {
                _cells[b + cls].Check = cell;
                cellOf[child] = b + cls;
            }
        }
        // every base plus every class, the separators' too, stays inside the array, so a step needs no range
        // check of its own
        int maxBase = 0;
        foreach (int cell in cellOf) maxBase = Math.Max(maxBase, _cells[cell].Base & int.MaxValue);
        Grow(maxBase + _classCount + 2);
        return cellOf;
    }

    bool Fits(int b, List<(ushort Class, int Node)> edges)
    {
        Grow(b + edges[^1].Class + 1);
        foreach (var (cls, _) in edges)
            if (_cells[b + cls].Check != Free) return false;
        return true;
    }

    void Grow(int length)
    {
        if (length <= _cells.Length) return;
        int old = _cells.Length;
        Array.Resize(ref _cells, Math.Max(length, old * 2));
        _cells.AsSpan(old).Fill(new Cell { Base = 0, Check = Free });
    }

    /// <summary>
    /// Where a failed walk that found no word goes on without reading its letters again: the walk from the next
    /// start would read the same letters but the first, so when those letters are a node (the failure link is one
    /// shorter) and no word ends on the way to it, the new walk stands at that node. -1: walk again from the start.
    /// </summary>
    Resume[] ResumePoints(List<FlatNode> nodes, int[] cellOf)
    {
        var fail = new int[nodes.Count];
        var endOnPath = new bool[nodes.Count];
        for (int i = 1; i < nodes.Count; i++)
        {
            var node = nodes[i];
            endOnPath[i] = (node.Node.isEnd) || endOnPath[node.Parent];
            if (node.Parent == 0) { fail[i] = 0; continue; }
            int f = fail[node.Parent];
            int next;
            while ((next = ChildOf(nodes, f, node.Class)) < 0 && f != 0) f = fail[f];
            fail[i] = next >= 0 ? next : 0;
        }
        var resume = new Resume[_cells.Length];
        Array.Fill(resume, new Resume { Node = -1 });
        for (int i = 1; i < nodes.Count; i++)
        {
            int f = fail[i];
            if (nodes[f].Depth == nodes[i].Depth - 1 && !endOnPath[f])
                resume[cellOf[i]] = new Resume { Node = cellOf[f], Base = _cells[cellOf[f]].Base & int.MaxValue };
        }
        return resume;
    }

    static int ChildOf(List<FlatNode> nodes, int node, ushort cls)
    {
        var edges = nodes[node].Edges;
        int lo = 0, hi = edges.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (edges[mid].Class == cls) return edges[mid].Node;
            if (edges[mid].Class < cls) lo = mid + 1; else hi = mid - 1;
        }
        return -1;
    }

    /// <summary>
    /// The text with the longest listed word from each start masked, left to right, separators inside a word
    /// masked with it; the text itself when nothing matched.
    /// </summary>
    // compiled fully at once: one call scans a whole text, so the tiers' first versions would be what runs
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public unsafe string Mask(string text)
    {
        // the masked stretches, as start and end pairs: the masked copy is made once, at the end
        int[]? stretches = null;
        int count = 0;
        int length = text.Length;
        // pointers: every index below is in range by construction (a char indexes the class table, a base plus a
        // class stays inside the cells), and the range checks cost a good part of the scan
        fixed (char* chars = text)
        fixed (ushort* classes = _class)
        fixed (bool* startsWord = _startsWord)
        fixed (Cell* cells = _cells)
        fixed (Resume* resumeAt = _resume)
        {
            int rootBase = cells[Root].Base & int.MaxValue, separator = _separatorClass;
            int j = 0;
            while (true)
            {
            // the next start: a separator's class, like a character of no word, is no child of the root
            NextStart:
                while (j < length && !startsWord[chars[j]]) j++;
                if (j == length) break;
                int t = rootBase + classes[chars[j]];
                Cell cell = cells[t];

                int start = j, node = t, nodeBase = cell.Base & int.MaxValue, matchEnd = cell.Base < 0 ? j : -1;
                for (j++; j < length; j++)
                {
                    char c = chars[j];
                    int cls = classes[c];
                    if (cls == separator) continue;
                Step:
                    t = nodeBase + cls;
                    cell = cells[t];
                    if (cell.Check == node)
                    {
                        node = t;
                        nodeBase = cell.Base & int.MaxValue;
                        if (cell.Base < 0) matchEnd = j;
                        continue;
                    }
                    if (matchEnd < 0)
                    {
                        // no word from a start under the root: the next start is this letter (the commonest case,
                        // taken here rather than by the start loop, which would read the letter again)
                        if (cells[node].Check == Root)
                        {
                            if (!startsWord[c]) { j++; goto NextStart; }
                            t = rootBase + cls;
                            cell = cells[t];
                            start = j;
                            node = t;
                            nodeBase = cell.Base & int.MaxValue;
                            matchEnd = cell.Base < 0 ? j : -1;
                            continue;
                        }
                        // no word from a deeper start: the walk from the next start stands at the failure link having
                        // read the same letters, when that link is one letter shorter and passes no word end
                        if (resumeAt[node].Node >= 0)
                        {
                            start = NextLetter(classes, chars, start, separator);
                            nodeBase = resumeAt[node].Base;
                            node = resumeAt[node].Node;
                            goto Step;
                        }
                    }
                    break;
                }

            Failed:
                if (matchEnd >= 0)
                {
                    stretches = Remember(stretches, count, start, matchEnd);
                    count += 2;
                    j = matchEnd + 1;
                    continue;
                }
                // a node under the root: the next start is the letter the walk stopped at
                if (cells[node].Check == Root) continue;
                if (resumeAt[node].Node < 0)
                {
                    j = start + 1;
                    continue;
                }
                // only at the end of the text: the shorter walk has nothing more to read either
                start = NextLetter(classes, chars, start, separator);
                node = resumeAt[node].Node;
                goto Failed;
            }
        }
        if (stretches == null) return text;
        return string.Create(text.Length, (text, stretches, count), static (copy, state) =>
        {
            state.text.AsSpan().CopyTo(copy);
            for (int i = 0; i < state.count; i += 2)
                copy[state.stretches[i]..(state.stretches[i + 1] + 1)].Fill('*');
        });
    }

    // out of the scan's loop, which keeps its registers for the walk
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int[] Remember(int[]? stretches, int count, int start, int end)
    {
        stretches ??= new int[32];
        if (count + 2 > stretches.Length) Array.Resize(ref stretches, stretches.Length * 2);
        stretches[count] = start;
        stretches[count + 1] = end;
        return stretches;
    }

    /// <summary>The letter after <paramref name="start"/>; there is one before the walk's position.</summary>
    static unsafe int NextLetter(ushort* classes, char* chars, int start, int separator)
    {
        start++;
        while (classes[chars[start]] == separator) start++;
        return start;
    }
}
