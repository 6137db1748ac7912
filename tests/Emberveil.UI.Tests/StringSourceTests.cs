/*
 * Exercises `UiStringSource`, the static string table that UI objects take their texts from when a
 * package builds them. `SetXml` reports whether it accepted the XML, and a refused document leaves
 * the table as it was. The tests check this through built objects from the shipped loading package
 * and through direct lookups with `TryGet` and `Translate`.
 */
using Xunit;

namespace Emberveil.UI.Tests;

/// <summary>The XML string table replaces the authored package texts.</summary>
public sealed class StringSourceTests : UiTestBase
{
    static string ShippedTable => File.ReadAllText(Path.Combine(UiContent, "Languages", "ui_string_chs.xml"));

    static string TextAt(UiComponent c, string path) => ((UiTextField)c.GetChildByPath(path)!).Text;

    [Fact]
    public void ShippedChineseTableTranslatesTheLoadingPackage()
    {
        AddShipped("loading");
        // Built while no table is set, so it shows the text authored in the package; the objects
        // created after `SetXml` show the translations.
        var before = (UiComponent)UiPackage.CreateObject("loading", "DownloadErrorTip")!;
        Assert.Equal("Retry", ((UiButton)before.GetChild("btn_confirm")!).Title);

        Assert.True(UiStringSource.SetXml(ShippedTable));
        var tip = (UiComponent)UiPackage.CreateObject("loading", "DownloadErrorTip")!;
        Assert.Equal("重试", ((UiButton)tip.GetChild("btn_confirm")!).Title);
        Assert.Equal("下载失败，请检查网络后重试。", TextAt(tip, "message"));

        var screen = (UiComponent)UiPackage.CreateObject("loading", "Preloading")!;
        Assert.Equal("退出游戏", ((UiButton)screen.GetChildByPath("com_tip.btn_cancal")!).Title);
        Assert.Equal("正在检查更新", TextAt(screen, "progressBar.title1"));
        // a text without an entry keeps what the package says
        Assert.Equal("0%", TextAt(screen, "progressBar.loadingTxt"));
    }

    [Fact]
    public void InvalidXmlKeepsTheTableItHad()
    {
        Assert.True(UiStringSource.SetXml("<resources><string name=\"a\">A</string></resources>"));
        // The closing `resources` tag is missing, so the error comes only after the entry with B
        // was read. A still being there shows that entries are not applied piecemeal.
        Assert.False(UiStringSource.SetXml("<resources><string name=\"a\">B</string>"));
        Assert.True(UiStringSource.TryGet("a", out var a));
        Assert.Equal("A", a);
    }

    [Fact]
    public void DocumentTypeDeclarationsAreRefused()
    {
        // The entity would turn the entry into "expanded" if the declaration were processed. The
        // count of 0 also needs the table to be empty when the test starts.
        var xml = "<?xml version=\"1.0\"?><!DOCTYPE r [<!ENTITY e \"expanded\">]><resources><string name=\"a\">&e;</string></resources>";
        Assert.False(UiStringSource.SetXml(xml));
        Assert.Equal(0, UiStringSource.Count);
    }

    [Fact]
    public void NewTableReplacesTheOld()
    {
        UiStringSource.SetXml("<resources><string name=\"a\">A</string><string name=\"b\">B</string></resources>");
        UiStringSource.SetXml("<resources><string name=\"c\">C</string></resources>");
        Assert.False(UiStringSource.TryGet("a", out _));
        Assert.Equal("C", UiStringSource.Translate("c", "authored"));
        // Tables are not merged: "a" went with the first one, so the fallback argument comes back.
        Assert.Equal("authored", UiStringSource.Translate("a", "authored"));
    }
}
