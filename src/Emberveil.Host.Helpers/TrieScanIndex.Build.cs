namespace Emberveil.Host;

/// <summary>The scan index's construction: the classes, the cells by first fit, and the resume table.</summary>
internal sealed partial class TrieScanIndex
{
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
        _skip = new int[_cells.Length];
        for (int i = 0; i < _skip.Length; i++) _skip[i] = i;
        _skip[Root] = Root + 1;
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
            var children = nodes[i].Node.chilrenNodes;
            if (children.Count == 0) continue;
            var edges = new List<(ushort Class, int Node)>(children.Count);
            foreach (var (key, child) in children)
            {
                if (key.Length != 1 || _class[key[0]] == Unnumbered) continue;
                ref ushort cls = ref _class[key[0]];
                if (cls == 0) cls = (ushort)++_classCount;
                edges.Add((cls, nodes.Count));
                nodes.Add(new FlatNode(child, i, cls, nodes[i].Depth + 1));
            }
            if (edges.Count > 1) edges.Sort();
            nodes[i].Edges = edges;
        }
        return nodes;
    }

    static readonly List<(ushort Class, int Node)> NoEdges = new();

    sealed class FlatNode(TrieNode node, int parent, ushort cls, int depth)
    {
        public TrieNode Node { get; } = node;
        public int Parent { get; } = parent;
        public ushort Class { get; } = cls;
        public int Depth { get; } = depth;
        public List<(ushort Class, int Node)> Edges { get; set; } = NoEdges;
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
            firstFree = NextFree(firstFree);
            // candidates put the lowest child on a free cell: the next free cell from there on, found through the
            // skip links, which keeps a nearly full stretch from being tried cell by cell
            int lowest = edges[0].Class;
            int b = Math.Max(0, firstFree - lowest);
            while (!Fits(b, edges)) b = NextFree(b + lowest + 1) - lowest;
            _cells[cell].Base = b | flags;
            foreach (var (cls, child) in edges)
            {
                _cells[b + cls].Check = cell;
                _skip[b + cls] = b + cls + 1;
                cellOf[child] = b + cls;
            }
        }
        // every base plus every class, the separators' too, stays inside the array, so a step needs no range
        // check of its own
        int maxBase = 0;
        foreach (int cell in cellOf) maxBase = Math.Max(maxBase, _cells[cell].Base & int.MaxValue);
        Grow(maxBase + _classCount + 2);
        _skip = [];
        return cellOf;
    }

    // the first free cell at or after the index: a used cell's link points further on, shortened as it is followed
    int NextFree(int index)
    {
        int free = index;
        while (true)
        {
            Grow(free + 1);
            if (_skip[free] == free) break;
            free = _skip[free];
        }
        while (_skip[index] != index)
        {
            int next = _skip[index];
            _skip[index] = free;
            index = next;
        }
        return free;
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
        if (_skip.Length == 0) return;
        Array.Resize(ref _skip, _cells.Length);
        for (int i = old; i < _skip.Length; i++) _skip[i] = i;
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
}
