/*
 * Feeds the bundle reader content it must turn away and checks that the result is null plus a
 * logged warning, not an exception. Damaged derives broken variants from one valid bundle, and the
 * theory runs them through both the file and the memory loader. Damage inside a single payload is
 * different: the bundle still opens and only that asset is refused when it is loaded.
 */
using Xunit;

namespace Emberveil.Engine.Tests.Bundles;

public class BundleRefusalTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The 300-byte payload is added last, so dropping the final byte cuts a payload and leaves the
    /// table whole.
    /// </summary>
    static byte[] Valid() => new AssetBundleWriter().AddText("a", "first").AddBytes("b", new byte[300]).ToArray();

    public static TheoryData<string, byte[]> Damaged()
    {
        var valid = Valid();
        var wrongVersion = (byte[])valid.Clone();
        // Byte 8 is the first one after the 8-byte magic.
        wrongVersion[8] = 9;
        var badOffset = (byte[])valid.Clone();
        // Index 35 is the 24-byte header, 4 bytes of entry, then the last of the 8 offset bytes.
        // 0x7F there puts the offset at 0x7F00000000000000 or more, far past the end yet still
        // positive as a signed number.
        badOffset[24 + 2 + 1 + 1 + 7] = 0x7F; // the high byte of the first entry's offset
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text file", "local a = 1\nreturn a\n"u8.ToArray() },
            { "zip file", [0x50, 0x4B, 0x03, 0x04, 20, 0, 0, 0, 8, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
            { "magic only", valid[..8] },
            { "header only", valid[..24] },
            { "cut in the table", valid[..30] },
            { "cut in a payload", valid[..^1] },
            { "other version", wrongVersion },
            { "entry beyond the end", badOffset },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void AForeignOrTruncatedFileGivesNoBundleAndAWarning(string what, byte[] content)
    {
        var path = _dir.File(what.Replace(' ', '_'));
        File.WriteAllBytes(path, content);
        using var log = new LogCapture();

        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Null(AssetBundle.LoadFromMemory(content));
        // One warning comes from the file loader and one from the memory loader.
        Assert.Equal(2, log.Warnings.Count(w => w.Contains("not opened")));
    }

    [Fact]
    public void AMissingFileOrAnOffsetPastTheEndGivesNoBundle()
    {
        var path = _dir.File("ok.emberveil");
        File.WriteAllBytes(path, Valid());
        using var log = new LogCapture();

        Assert.Null(AssetBundle.LoadFromFile(_dir.File("absent.emberveil")));
        Assert.Null(AssetBundle.LoadFromFile(path, 1_000_000));
        Assert.Null(AssetBundle.LoadFromFile(path, 3)); // the header is not where the offset says
        Assert.Null(AssetBundle.LoadFromFile(_dir.Path)); // a folder
        Assert.Equal(4, log.Warnings.Count);
    }

    [Fact]
    public void ADamagedPayloadGivesNoAssetButTheRestStillLoads()
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter()
            .Add("broken", AssetKind.ObjectTemplate, [1, 2, 3])
            .Add("bad clip", AssetKind.AudioClip, [9, 1, 2])
            .AddText("fine", "ok").ToArray())!;
        // Opening the bundle above succeeds because payloads are decoded only on LoadAsset, so
        // both warnings arise below.
        using var log = new LogCapture();

        Assert.Null(bundle.LoadAsset("broken"));
        Assert.Null(bundle.LoadAsset("bad clip"));
        Assert.Equal("ok", bundle.LoadAsset<TextAsset>("fine")!.Text);
        Assert.Equal(2, log.Warnings.Count(w => w.Contains("damaged")));
    }
}
