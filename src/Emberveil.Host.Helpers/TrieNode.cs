namespace Emberveil.Host;

/// <summary>One node of the word filter's character trie; each child hangs under a one-character key.</summary>
public class TrieNode
{
    /// <summary>The key under which this node hangs; none for the root.</summary>
    public string? value;
    /// <summary>A word of the list ends here.</summary>
    public bool isEnd;
    /// <summary>How many inserted words pass through this node.</summary>
    public int refCount;
    /// <summary>Depth: the root has 0.</summary>
    public int nested;
    public readonly Dictionary<string, TrieNode> chilrenNodes = new();
    public TrieNode? parentNode;

    public TrieNode this[string key]
    {
        get => chilrenNodes[key];
        set
        {
            value.parentNode = this;
            value.nested = nested + 1;
            value.value = key;
            chilrenNodes[key] = value;
        }
    }

    public bool ContainsKey(string key) => chilrenNodes.ContainsKey(key);

    public bool ContainsKey(char key) => chilrenNodes.ContainsKey(key.ToString());

    /// <summary>Creates the child if absent and counts one more word through it.</summary>
    public TrieNode AddChild(string key)
    {
        if (!chilrenNodes.TryGetValue(key, out var child))
        {
            child = new TrieNode();
            this[key] = child;
        }
        child.refCount++;
        return child;
    }
}
