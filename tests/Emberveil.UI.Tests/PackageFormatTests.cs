/*
 * Checks how packages are read from their JSON description and how their items are found by URL.
 * The addressing tests use the shipped "loading" package, while the others write a small
 * package.json into a temporary folder and add that. Bad input is expected to give null or a
 * shorter item list, with messages collected in Errors, and not an exception.
 */
using Xunit;

namespace Emberveil.UI.Tests;

/// <summary>Package descriptions written by hand: addressing, bad input, nesting.</summary>
public sealed class PackageFormatTests : UiTestBase
{
    /// <summary>
    /// The package part of a URL ignores case but the item part does not, so LOADING is found and
    /// BG_CN is not. An empty item name, a single slash, a missing scheme and an unknown package
    /// give null.
    /// </summary>
    [Theory]
    [InlineData("ui://loading/bg_cn", "bg_cn")]
    [InlineData("ui://LOADING/bg_cn", "bg_cn")]
    [InlineData("ui://loading/Preloading", "Preloading")]
    [InlineData("ui://loading/BG_CN", null)]
    [InlineData("ui://loading/", null)]
    [InlineData("ui:/loading/bg_cn", null)]
    [InlineData("loading/bg_cn", null)]
    [InlineData("ui://nothing/bg_cn", null)]
    public void ItemsAreAddressedByPackageAndName(string url, string? expected)
    {
        AddShipped("loading");
        Assert.Equal(expected, UiPackage.GetItemByUrl(url)?.Name);
    }

    [Fact]
    public void ItemUrlsRoundTrip()
    {
        var pkg = AddShipped("loading");
        Assert.All(pkg.Items, i => Assert.Same(i, UiPackage.GetItemByUrl(i.Url)));
        Assert.Equal("ui://loading/bg_na", UiPackage.GetItemUrl("loading", "bg_na"));
        Assert.Null(UiPackage.GetItemUrl("loading", "missing"));
    }

    [Fact]
    public void MissingFolderOrDescriptionGivesNone()
    {
        using var tmp = new TempFolder();
        Assert.Null(UiPackage.AddPackage(Path.Combine(tmp.Path, "absent")));
        // Here the folder exists but has no package.json, and next it has one that isn't valid
        // JSON; with the absent folder above, that makes the three errors counted below.
        Assert.Null(UiPackage.AddPackage(tmp.Path));
        tmp.Write("package.json", "{ not json");
        Assert.Null(UiPackage.AddPackage(tmp.Path));
        Assert.Equal(3, Errors.Count);
    }

    [Fact]
    public void FilesOutsideThePackageAreNotRead()
    {
        using var tmp = new TempFolder();
        // This file really exists one level above the package, so "../secret.txt" would succeed if
        // the path were followed.
        tmp.Write("secret.txt", "outside");
        tmp.Write("pkg/package.json", """
            { "name": "p", "items": [
              { "name": "up", "type": "misc", "file": "../secret.txt" },
              { "name": "abs", "type": "misc", "file": "/etc/hostname" },
              { "name": "ok", "type": "misc", "file": "data/inside.txt" } ] }
            """);
        tmp.Write("pkg/data/inside.txt", "inside");
        var pkg = UiPackage.AddPackage(Path.Combine(tmp.Path, "pkg"))!;
        // The two entries pointing outside are left out, yet the rest of the package still loads.
        Assert.Equal(new[] { "ok" }, pkg.Items.Select(i => i.Name));
        Assert.Equal("inside", System.Text.Encoding.UTF8.GetString(pkg.GetItem("ok")!.GetBytes()!));
    }

    [Fact]
    public void ComponentsNestOtherItemsButNotThemselvesForever()
    {
        using var tmp = new TempFolder();
        // Main names Card once by bare name and once by full URL, and Loop holds itself as a
        // child.
        tmp.Write("package.json", """
            { "name": "n", "items": [
              { "name": "Card", "type": "component", "width": 50, "height": 20,
                "children": [ { "name": "label", "type": "text", "text": "card" } ] },
              { "name": "Main", "type": "component", "width": 200, "height": 100,
                "children": [ { "name": "a", "src": "Card", "x": 10 }, { "name": "b", "src": "ui://n/Card", "x": 70 } ] },
              { "name": "Loop", "type": "component", "children": [ { "name": "self", "src": "Loop" } ] } ] }
            """);
        UiPackage.AddPackage(tmp.Path);
        var main = (UiComponent)UiPackage.CreateObject("n", "Main")!;
        Assert.Equal("card", main.GetChildByPath("b.label") is UiTextField t ? t.Text : null);
        // Child b takes its x of 70 from its entry in Main and its width of 50 from Card, as the
        // entry gives none.
        Assert.Equal((70f, 50f), (main.GetChild("b")!.X, main.GetChild("b")!.Width));
        // Loop is still created; the nesting is cut off and logged, where following it would never
        // end.
        Assert.NotNull(UiPackage.CreateObject("n", "Loop"));
        Assert.Contains(Errors, e => e.Contains("nests itself"));
    }
}
