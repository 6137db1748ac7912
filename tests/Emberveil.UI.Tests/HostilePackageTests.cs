using Emberveil.Engine;
using Xunit;

namespace Emberveil.UI.Tests;

/// <summary>Downloaded package descriptions and string tables crafted to break or swamp the toolkit.</summary>
public sealed class HostilePackageTests : UiTestBase
{
    readonly List<string> _warnings = new();

    public HostilePackageTests() => EngineLog.MessageLogged += OnWarning;

    void OnWarning(LogLevel level, string message)
    {
        if (level == LogLevel.Warning) _warnings.Add(message);
    }

    public override void Dispose()
    {
        EngineLog.MessageLogged -= OnWarning;
        base.Dispose();
    }

    static int CountElements(UiObject o) => 1 + (o is UiComponent c ? c.Children.Sum(CountElements) : 0);

    [Fact]
    public void AFanOutOfNestedReferencesIsCutAtTheElementBound()
    {
        // ten children of the next level on each of twelve levels: 10^12 elements from a few kilobytes
        var items = new List<string> { "{ \"name\": \"L0\", \"type\": \"component\", \"children\": [ { \"type\": \"graph\" } ] }" };
        for (int level = 1; level <= 12; level++)
        {
            var children = string.Join(",", Enumerable.Range(0, 10).Select(i => "{ \"name\": \"c" + i + "\", \"src\": \"L" + (level - 1) + "\" }"));
            items.Add("{ \"name\": \"L" + level + "\", \"type\": \"component\", \"children\": [" + children + "] }");
        }
        using var tmp = new TempFolder();
        tmp.Write("package.json", "{ \"name\": \"bomb\", \"items\": [" + string.Join(",", items) + "] }");
        Assert.InRange(new FileInfo(Path.Combine(tmp.Path, "package.json")).Length, 0, 8000);
        UiPackage.AddPackage(tmp.Path);

        var made = UiPackage.CreateObject("bomb", "L12")!;
        Assert.InRange(CountElements(made), 1000, 2 * 20_000);
        Assert.Contains(Errors, e => e.Contains("bomb") && e.Contains("L12") && e.Contains("more than"));
    }

    public static TheoryData<string, string> WronglyTyped => new()
    {
        { "opaque", "{ \"name\": \"C\", \"type\": \"component\", \"opaque\": \"yes\" }" },
        { "children", "{ \"name\": \"C\", \"type\": \"component\", \"children\": 5 }" },
        { "x", "{ \"name\": \"C\", \"type\": \"component\", \"children\": [ { \"name\": \"t\", \"type\": \"text\", \"x\": \"left\" } ] }" },
        { "visible", "{ \"name\": \"C\", \"type\": \"component\", \"children\": [ { \"name\": \"t\", \"type\": \"text\", \"visible\": 1 } ] }" },
        { "pivot", "{ \"name\": \"C\", \"type\": \"component\", \"children\": [ { \"name\": \"t\", \"type\": \"image\", \"pivot\": [\"a\", 1] } ] }" },
        { "maxLength", "{ \"name\": \"C\", \"type\": \"component\", \"children\": [ { \"name\": \"t\", \"type\": \"input\", \"maxLength\": 1e40 } ] }" },
        { "selected", "{ \"name\": \"C\", \"type\": \"component\", \"controllers\": [ { \"name\": \"k\", \"pages\": [\"a\"], \"selected\": \"a\" } ] }" },
        { "title", "{ \"name\": \"C\", \"type\": \"component\", \"children\": [ { \"name\": \"b\", \"type\": \"button\", \"title\": [1] } ] }" },
        { "max", "{ \"name\": \"C\", \"type\": \"component\", \"children\": [ { \"name\": \"p\", \"type\": \"progressBar\", \"max\": true } ] }" },
        { "width", "{ \"name\": \"C\", \"type\": \"component\", \"width\": \"wide\" }" },
        { "name", "{ \"name\": 7, \"type\": \"component\" }, { \"name\": \"C\", \"type\": \"component\" }" },
    };

    [Theory]
    [MemberData(nameof(WronglyTyped))]
    public void AValueOfTheWrongTypeIsSkippedWithAWarningNamingPackageItemAndField(string field, string item)
    {
        using var tmp = new TempFolder();
        tmp.Write("package.json", "{ \"name\": \"typed\", \"items\": [" + item + "] }");
        Assert.NotNull(UiPackage.AddPackage(tmp.Path));
        Assert.NotNull(UiPackage.CreateObject("typed", "C"));
        Assert.Empty(Errors);
        Assert.Contains(_warnings, w => w.Contains("UI package typed") && w.Contains("field " + field));
    }

    [Fact]
    public void TheStringTableKeepsEveryEntryHoweverItsElementsAreLaidOut()
    {
        Assert.True(UiStringSource.SetXml("<resources><string name=\"a\">A</string><string name=\"b\">B</string><string name=\"c\"/><string name=\"d\">D</string></resources>"));
        Assert.Equal(4, UiStringSource.Count);
        foreach (var (id, text) in new[] { ("a", "A"), ("b", "B"), ("c", ""), ("d", "D") })
        {
            Assert.True(UiStringSource.TryGet(id, out var found), id);
            Assert.Equal(text, found);
        }
    }
}

/// <summary>A small seeded run of mutated package descriptions and string tables: nothing may throw.</summary>
public sealed class PackageFuzzTests : UiTestBase
{
    static readonly string[] Pieces = { "{", "}", "[", "]", ",", ":", "\"", "true", "1e308", "-1", "null", "\"src\":\"L\"", "\"children\":[{}]", "<", ">", "</string>", "&amp;", "&bogus;" };

    static string Mutate(Random random, string seed)
    {
        var text = new System.Text.StringBuilder(seed);
        for (int edits = random.Next(1, 5); edits > 0; edits--)
        {
            int at = random.Next(text.Length + 1);
            if (random.Next(3) == 0 && at < text.Length) text.Remove(at, Math.Min(text.Length - at, random.Next(1, 6)));
            else text.Insert(at, Pieces[random.Next(Pieces.Length)]);
        }
        return text.ToString();
    }

    [Fact]
    public void MutatedDescriptionsAndTablesNeverThrow()
    {
        string description = File.ReadAllText(Path.Combine(UiContent, "loading", "package.json"));
        string table = File.ReadAllText(Path.Combine(UiContent, "Languages", "ui_string_chs.xml"));
        var random = new Random(1224);
        using var tmp = new TempFolder();
        for (int i = 0; i < 1500; i++)
        {
            tmp.Write("package.json", Mutate(random, description));
            var pkg = UiPackage.AddPackage(tmp.Path);
            if (pkg != null)
            {
                foreach (var item in pkg.Items.Where(it => it.Type == UiItemType.Component).Take(3)) UiPackage.CreateObject(pkg.Name, item.Name);
                UiPackage.RemovePackage(pkg.Name);
            }
            UiStringSource.SetXml(Mutate(random, table));
        }
        UiStringSource.Clear();
    }
}
