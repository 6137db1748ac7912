using System.Collections;
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// Masks the listed words of the current language in player-entered text. Separator characters between the
/// letters of a word do not defeat it: they are passed over and masked with the word.
/// </summary>
public class AntiZaunManager : HostSingleton<AntiZaunManager>
{
    public const string ListBundle = "ui/languages_ui_pack.emberveil";
    public const string ListProjectFolder = "Assets/Emberveil/UI/Languages/";

    public TrieNode rootNode = new();
    public TrieNode? lastNode;
    public bool isBeginAdd;
    public bool isEndAdd;
    public List<string> skipCharList = new();

    // membership of the separators as a table; every separator is below 128
    readonly bool[] _isSkip = new bool[128];
    // built from the trie on the first check after an insertion; the scan reads only this
    TrieScanIndex? _index;
    TrieNode? _indexedRoot;

    public AntiZaunManager() => SetSkipChars();

    /// <summary>True once the start-up load has finished, with or without a list.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>The file name of the list for a language.</summary>
    public static string ListFileName(EmLanguage language) => language switch
    {
        EmLanguage.Chs => "filter_string_chs.txt",
        EmLanguage.Cht => "filter_string_cht.txt",
        EmLanguage.Rus => "filter_string_rus.txt",
        _ => "filter_string_eng.txt",
    };

    protected override void OnStarted() => StartTask(LoadList());

    IEnumerator LoadList()
    {
        rootNode = new TrieNode();
        var language = LanguageManager.Instance?.GetLanguage() ?? EmLanguage.Chs;
        string file = ListFileName(language);
        TextAsset? list = null;
        if (AppConst.AssetPathMode)
        {
            list = AssetBundleManager.Instance?.LoadTextAsset(ListProjectFolder + file);
        }
        else if (AssetBundleManager.Instance is { } bundles)
        {
            var loader = bundles.LoadAssetAsync(ListBundle, file);
            yield return loader;
            list = loader.Asset as TextAsset;
            loader.Dispose();
            // the words are copied into the trie: the bundle's reference goes back, or the ledger shows it held for ever
            bundles.UnloadAssetBundle(ListBundle);
        }
        if (list != null) CreatrTrie(list.Text);
        IsLoaded = true;
    }

    public void CreatrTrie(string content)
    {
        SetSkipChars();
        DebugEx.LogWarning("CreatrTrie Begin");
        // lists are written with CR LF; LF alone and a leading byte-order mark load the same words
        foreach (var line in content.TrimStart('\uFEFF').Split('\n'))
            AddLine(line.TrimEnd('\r'));
        // the scan's index is made while the list loads, not on the first check of a player's text
        ScanIndex();
        DebugEx.LogWarning("CreatrTrie End");
    }

    /// <summary>
    /// Inserts one list word. Separators inside it are left out: the scan passes over separators without
    /// moving in the trie, so a word stored with one could never match.
    /// </summary>
    public void AddLine(string? word)
    {
        if (string.IsNullOrEmpty(word)) return;
        if (word.All(IsSkipChar))
        {
            DebugEx.LogWarning("AntiZaunManager ignores a word of separators only: " + word);
            return;
        }
        BeginAddChar();
        foreach (char ch in word)
            if (!IsSkipChar(ch)) AddChar(ch.ToString());
        EndAddChar();
    }

    public void BeginAddChar() => isBeginAdd = true;

    public void AddChar(string ch)
    {
        var parent = isBeginAdd || lastNode == null ? rootNode : lastNode;
        lastNode = parent.AddChild(ch);
        _index = null;
        isBeginAdd = false;
    }

    public void EndAddChar()
    {
        isEndAdd = true;
        if (lastNode != null) lastNode.isEnd = true;
        _index = null;
    }

    public bool IsSkipChar(char ch) => ch < 128 && _isSkip[ch];

    /// <summary>The text with every listed word, and the separators inside it, replaced by "*".</summary>
    public string Check(string? words)
    {
        if (string.IsNullOrEmpty(words) || rootNode.chilrenNodes.Count == 0) return words ?? "";
        return ScanIndex().Mask(words);
    }

    // a root replaced from outside is indexed again too
    TrieScanIndex ScanIndex()
    {
        if (_index == null || _indexedRoot != rootNode)
        {
            _index = new TrieScanIndex(rootNode, IsSkipChar);
            _indexedRoot = rootNode;
        }
        return _index;
    }

    void SetSkipChars()
    {
        skipCharList = SkipChars.Select(c => c.ToString()).ToList();
        foreach (char c in SkipChars) _isSkip[c] = true;
    }

    // the space, the digits and the punctuation of a keyboard's main block (the asterisk twice, as listed)
    static readonly char[] SkipChars =
    {
        ' ', '0', '1', '2', '3', '4', '5', '6', '7', '8', '9', '`', '@', '-', '=', '[', ']', '\\', ';', '\'',
        ',', '.', '/', '~', '!', '#', '$', '%', '^', '&', '*', '*', '(', ')', '_', '+', '{', '}', '|', ':',
        '"', '<', '>', '?',
    };

    public override void Init() { }

    public override void Dispose() { }
}
