/*
 * Feeds the toolkit package descriptions and string tables that are oversized, wrongly typed or
 * oddly laid out, and checks that it copes without throwing. Most tests write a package.json into
 * a temporary folder, add it through UiPackage, create an object from it, and then look at the
 * element count or at the Errors and Warnings lists. The last class runs randomly mutated input
 * through the fuzz targets.
 */
using Emberveil.Fuzzing;
using Emberveil.Engine;
using Xunit;

namespace Emberveil.UI.Tests;

/// <summary>Downloaded package descriptions and string tables crafted to break or swamp the toolkit.</summary>
public sealed class HostilePackageTests : UiTestBase
{
    /// <summary>
    /// Counts the object itself and everything below it; an object that is not a UiComponent counts
    /// as 1.
    /// </summary>
    static int CountElements(UiObject o) => 1 + (o is UiComponent c ? c.Children.Sum(CountElements) : 0);

    [Fact]
    public void AFanOutOfNestedReferencesIsCutAtTheElementBound()
    {
        // ten children of the next level on each of twelve levels: 10^12 elements from a few kilobytes
        var items = new List<string> { "{ \"name\": \"L0\", \"type\": \"component\", \"children\": [ { \"type\": \"graph\" } ] }" };
        // Each level refers ten times to the one below: L1 holds 10 L0 objects, L2 leads to 100.
        // The text grows by one item a level while the tree grows tenfold.
        for (int level = 1; level <= 12; level++)
        {
            var children = string.Join(",", Enumerable.Range(0, 10).Select(i => "{ \"name\": \"c" + i + "\", \"src\": \"L" + (level - 1) + "\" }"));
            items.Add("{ \"name\": \"L" + level + "\", \"type\": \"component\", \"children\": [" + children + "] }");
        }
        using var tmp = new TempFolder();
        tmp.Write("package.json", "{ \"name\": \"bomb\", \"items\": [" + string.Join(",", items) + "] }");
        // Holds the premise of the test: the description stays within 8000 bytes, so nesting and
        // not file size makes the load.
        Assert.InRange(new FileInfo(Path.Combine(tmp.Path, "package.json")).Length, 0, 8000);
        UiPackage.AddPackage(tmp.Path);

        var made = UiPackage.CreateObject("bomb", "L12")!;
        // The lower bound shows that the tree is cut and not dropped; the upper one allows 40,000
        // elements.
        Assert.InRange(CountElements(made), 1000, 2 * 20_000);
        Assert.Contains(Errors, e => e.Contains("bomb") && e.Contains("L12") && e.Contains("more than"));
    }

    /// <summary>
    /// Each row pairs a field name with the item text placed in the items array. The text may hold
    /// two items, as in the last row, where a numeric name stands before a valid C. The value 1e40
    /// is a number, but far beyond the range of an int.
    /// </summary>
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
        // The bad field must not cost the whole component: C is still made, and only a warning is
        // given.
        Assert.NotNull(UiPackage.CreateObject("typed", "C"));
        Assert.Empty(Errors);
        Assert.Contains(Warnings, w => w.Contains("UI package typed") && w.Contains("field " + field));
    }

    [Fact]
    public void TheStringTableKeepsEveryEntryHoweverItsElementsAreLaidOut()
    {
        // The elements follow each other without white space and c closes itself. A reader that
        // moves on once too often after an element would lose its neighbour, so all four are
        // looked up, with c as an empty text.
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
    [Fact]
    public void MutatedDescriptionsAndTablesNeverThrow()
    {
        // The fixed seed yields the same random sequence on each run, which helps to repeat a
        // failure.
        var random = new Random(1224);
        using var fuzz = new UiPackageFuzz(UiContent);
        // There is no assert: an exception leaving Check fails the test. The round number goes
        // into NextInput along with the shared random source, so the order of targets affects the
        // inputs.
        for (int i = 0; i < 1500; i++)
            foreach (var target in fuzz.Targets) target.Check(target.NextInput(random, i));
    }
}
