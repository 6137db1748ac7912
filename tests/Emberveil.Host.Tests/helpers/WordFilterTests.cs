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

    // where a walk that finds nothing goes on from a shorter one, and the character rules the scan tables carry
    public static TheoryData<string, string, string> ScanCases => new()
    {
        // overlapping words: the leftmost start wins, then its longest word
        { "abc\r\nbcd", "abcd", "***d" },
        { "ab\r\nbcd", "abcd", "**cd" },
        { "bcd\r\nabcx", "abcd", "a***" },
        { "bcd\r\nabcx", "a-b-c-d", "a-*****" },
        // the shorter walk passes a word end: its longest word still wins
        { "abcx\r\nbc\r\nb", "abcd", "a**d" },
        { "abcx\r\nb", "abcd", "a*cd" },
        // the text ends inside a walk
        { "abcd\r\nbc", "abc", "a**" },
        { "abcd\r\nbcx\r\nc", "abc", "ab*" },
        { "aaab\r\naa", "aaaaa", "****a" },
        { "aaaaaaaaab", "aaaaaaaaaaaaaaaaaaaab", "aaaaaaaaaaa**********" },
        { "aaaaaaaaab", "aaaaaaaaaaaa", "aaaaaaaaaaaa" },
        // halves of a surrogate pair are characters of their own
        { "😀", "😀😀", "****" },
        { "😀", "\ud83d\ud83d\ude00x", "\ud83d**x" },
        { "😀", "\ud83dx\ude00", "\ud83dx\ude00" },
        { "😀ok\r\nok", "\ude00ok", "\ude00**" },
        // exact characters: no case folding, and only the keyboard's separators are passed over
        { "Bad\r\nда", "bad BAD Bad да ДА", "bad BAD *** ** ДА" },
        { "ab", "a\uff0db a\u3000b a\tb", "a\uff0db a\u3000b a\tb" },
        { "ab", "\u0000a\u0000b\uffffab", "\u0000a\u0000b\uffff**" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    [MemberData(nameof(ScanCases))]
    public void CheckMasksListedWords(string list, string text, string expected)
    {
        string masked = FilterOf(list).Check(text);
        Assert.Equal(expected, masked);
        // Each UTF-16 unit is replaced by one asterisk, so positions in the text stay valid after
        // masking.
        Assert.Equal(text.Length, masked.Length);
    }

    [Fact]
    public void CheckAgreesWithAPlainWalkOfTheTrie()
    {
        // a few letters, so words overlap and share prefixes, plus separators and surrogate halves
        const string letters = "abcab\ud83d\ude00坏";
        const string separators = " -1*";
        var random = new Random(5);
        for (int list = 0; list < 40; list++)
        {
            var words = Enumerable.Range(0, random.Next(1, 30))
                .Select(_ => new string(Enumerable.Range(0, random.Next(1, 7)).Select(_ => letters[random.Next(letters.Length)]).ToArray()));
            var filter = FilterOf(string.Join("\r\n", words));
            for (int text = 0; text < 50; text++)
            {
                string input = new(Enumerable.Range(0, random.Next(0, 40))
                    .Select(_ => random.Next(4) == 0 ? separators[random.Next(separators.Length)] : letters[random.Next(letters.Length)]).ToArray());
                Assert.Equal(PlainWalk(filter, input), filter.Check(input));
            }
        }
    }

    // the filter's rule walked on the trie's own nodes, start by start
    static string PlainWalk(AntiZaunManager filter, string text)
    {
        var masked = text.ToCharArray();
        for (int i = 0; i < text.Length;)
        {
            int matchEnd = -1;
            if (!filter.IsSkipChar(text[i]) && filter.rootNode.chilrenNodes.TryGetValue(text[i].ToString(), out var node))
            {
                if (node.isEnd) matchEnd = i;
                for (int j = i + 1; j < text.Length; j++)
                {
                    if (filter.IsSkipChar(text[j])) continue;
                    if (!node.chilrenNodes.TryGetValue(text[j].ToString(), out node)) break;
                    if (node.isEnd) matchEnd = j;
                }
            }
            if (matchEnd < 0) { i++; continue; }
            Array.Fill(masked, '*', i, matchEnd - i + 1);
            i = matchEnd + 1;
        }
        return new string(masked);
    }

    [Fact]
    public void WordsAddedAfterACheckAreFoundByTheNext()
    {
        var filter = FilterOf("ab");
        Assert.Equal("** cd", filter.Check("ab cd"));
        filter.AddLine("cd");
        Assert.Equal("** **", filter.Check("ab cd"));
        filter.rootNode = new TrieNode();
        filter.rootNode.AddChild("c").AddChild("d").isEnd = true;
        Assert.Equal("ab **", filter.Check("ab cd"));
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
