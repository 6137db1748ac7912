/*
 * Checks the word filter from parsing a list to masking text. CreatrTrie turns a list with one
 * word per line into a tree of characters, and Check walks the text through it, replacing matches
 * with asterisks. WordFilterTests feeds lists directly to new filters and also looks into the
 * tree. WordFilterStartTests covers the start instead: it writes a bundle of lists, stores a
 * language, and only then touches the filter's Instance, which loads the matching list over some
 * frames.
 */
using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Helpers;

public class WordFilterTests : HostTestBase
{
    // the small list most rows use: written with CR LF as the lists are
    const string List = "ab\r\nabcd\r\nq\r\nbad word\r\n\r\n--\r\n坏蛋\r\n😀ok\r\n";

    /// <summary>
    /// Builds the filter directly instead of through Instance, so it knows just the words passed
    /// here.
    /// </summary>
    static AntiZaunManager FilterOf(string list)
    {
        var filter = new AntiZaunManager();
        filter.CreatrTrie(list);
        return filter;
    }

    /// <summary>
    /// For "xabcx" the walk passes "ab", a complete word, and goes on through "c" toward "abcd";
    /// "x" breaks it off, so the match falls back to "ab". Separators inside a match are masked
    /// too, and a digit counts as one, as in "坏1蛋". The emoji takes two UTF-16 units and therefore
    /// two asterisks.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // the longest match ending at a word end, not the partial road toward abcd
        { List, "xabcx", "x**cx" },
        { List, "a-b", "***" },
        { "abc", "a b c", "*****" },
        { List, "end q", "end *" },
        { List, "q", "*" },
        { List, "  -clean text, nothing here- ", "  -clean text, nothing here- " },
        { List, "ab abcd", "** ****" },
        { List, "a", "a" },
        // separators after the last letter stay: the match ends at the word's end
        { List, "ab--", "**--" },
        // a list word written with a separator matches with any separators or none
        { List, "bad word", "********" },
        { List, "bad-word", "********" },
        { List, "badword", "*******" },
        { List, "bad  wor", "bad  wor" },
        { List, "你是坏蛋吗", "你是**吗" },
        { List, "坏1蛋", "***" },
        { List, "hi 😀ok!", "hi ****!" },
        { List, "😀 ok", "*****" },
        { List, "😀😀ok", "😀****" },
        // the same words with LF line ends or a byte-order mark
        { "ab\nabcd\nq", "xabcx q", "x**cx *" },
        { "\uFEFFab\r\nq", "ab q", "** *" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CheckMasksListedWords(string list, string text, string expected)
    {
        string masked = FilterOf(list).Check(text);
        Assert.Equal(expected, masked);
        // Each UTF-16 unit is replaced by one asterisk, so positions in the text stay valid after
        // masking.
        Assert.Equal(text.Length, masked.Length);
    }

    [Fact]
    public void AWordOfSeparatorsOnlyIsIgnoredWithAWarning()
    {
        var filter = FilterOf(List);
        Assert.Equal("--", filter.Check("--"));
        Assert.Contains((LogLevel.Warning, "AntiZaunManager ignores a word of separators only: --"), Logged);
        var lines = Logged.Select(l => l.Text).ToList();
        // IndexOf gives -1 for a missing line, so a missing Begin would pass this comparison; the
        // assertion after it rules that out.
        Assert.True(lines.IndexOf("CreatrTrie Begin") < lines.IndexOf("CreatrTrie End"));
        Assert.Contains((LogLevel.Warning, "CreatrTrie Begin"), Logged);
    }

    [Fact]
    public void TheTrieCountsWordsThroughEachNode()
    {
        var filter = FilterOf("ab\r\nabcd\r\nab");
        var a = filter.rootNode["a"];
        // Repeated words count: "ab", "abcd" and the second "ab" all pass through "a". The nested
        // value is the depth, 1 for "a" and 4 for the "d" of "abcd".
        Assert.Equal(3, a.refCount);
        Assert.Equal(1, a.nested);
        Assert.Same(filter.rootNode, a.parentNode);
        Assert.True(a["b"].isEnd);
        Assert.False(a["b"]["c"].isEnd);
        Assert.Equal(4, a["b"]["c"]["d"].nested);
        Assert.True(a.ContainsKey('b'));
        Assert.False(filter.rootNode.ContainsKey("b"));
        Assert.Equal(44, filter.skipCharList.Count);
    }

    [Fact]
    public void ScriptsReachTheFilterThroughItsInstance()
    {
        var lua = LuaManager.Instance!.LuaState!;
        // The colon passes the instance as the first argument, as Lua method calls need. The
        // hyphen inside "a-b" is masked with its letters.
        lua.DoString("AntiZaunManager.Instance:CreatrTrie('ab') masked = AntiZaunManager.Instance:Check('xa-bx')", "t");
        Assert.Equal("x***x", lua.GetGlobal("masked"));
        Assert.Equal("GameMain", AntiZaunManager.Instance!.Transform.Parent!.Name);
    }

    [Fact]
    public void AnEmptyTrieReturnsTheInputUnchanged()
    {
        var filter = new AntiZaunManager();
        // No list was loaded, so nothing can match; null comes back as an empty string.
        Assert.Equal("ab q", filter.Check("ab q"));
        Assert.Equal("", filter.Check(null));
    }
}

/// <summary>The list of the stored language, loaded from the language bundle when the filter starts.</summary>
public class WordFilterStartTests : Resources.BundleTestBed
{
    /// <summary>
    /// Each word stands in one list only, so the word masked in Sample tells which list was loaded.
    /// </summary>
    static readonly (string File, string Word)[] Lists =
    {
        ("filter_string_chs.txt", "简体"), ("filter_string_cht.txt", "繁體"),
        ("filter_string_eng.txt", "english"), ("filter_string_rus.txt", "русский"),
    };

    const string Sample = "简体 繁體 english русский";

    /// <summary>
    /// Puts each word on the second line after a filler, so the list has to be split into lines for
    /// it to match. Call it before the filter's Instance is first used, since loading begins there.
    /// </summary>
    static void WriteLanguageBundle(params (string File, string Word)[] lists)
    {
        var writer = new AssetBundleWriter();
        foreach (var (file, word) in lists) writer.AddText(file, "other\r\n" + word + "\r\n");
        writer.WriteToFile(Packaged(AntiZaunManager.ListBundle));
    }

    /// <summary>
    /// The language is stored before Instance is touched, because the filter chooses its list as it
    /// starts. Null stores nothing and so tests the default.
    /// </summary>
    static string StartAndCheck(int? language)
    {
        if (language is int stored) LanguageManager.Instance!.SetLanguagePrefs(stored);
        var filter = AntiZaunManager.Instance!;
        StepUntil(() => filter.IsLoaded);
        return filter.Check(Sample);
    }

    /// <summary>
    /// 0, 1, 2 and 4 select Simplified Chinese, Traditional Chinese, English and Russian. 3 has no
    /// list of its own here and gets the English one; with nothing stored, the first list is used.
    /// </summary>
    [Theory]
    [InlineData(0, "** 繁體 english русский")]
    [InlineData(1, "简体 ** english русский")]
    [InlineData(2, "简体 繁體 ******* русский")]
    [InlineData(4, "简体 繁體 english *******")]
    [InlineData(3, "简体 繁體 ******* русский")]
    [InlineData(null, "** 繁體 english русский")]
    public void TheStoredLanguageChoosesTheList(int? language, string expected)
    {
        WriteLanguageBundle(Lists);
        Assert.Equal(expected, StartAndCheck(language));
        Assert.Same(AntiZaunManager.Instance!.SceneObject.Transform.Parent!.SceneObject, SceneObject.Find("GameMain"));
    }

    [Fact]
    public void AMissingListLeavesTextUnchanged()
    {
        // Drops filter_string_chs.txt, the list language 0 asks for, while the bundle itself still
        // exists.
        WriteLanguageBundle(Lists[1..]);
        Assert.Equal(Sample, StartAndCheck(0));
    }
}
