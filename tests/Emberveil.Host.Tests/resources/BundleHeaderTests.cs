/*
 * Checks the optional scrambled header placed in front of bundle files, with the switch off and
 * on. The header is the bundle name XORed with the key, so its length equals the name's length and
 * the reader can work out the offset from the name alone. The bundle's own bytes stay as they are
 * behind it. The two classes differ in the settings passed to the base constructor, which applies
 * them before the engine boots.
 */
using Emberveil.Engine;
using Xunit;

namespace Emberveil.Host.Tests.Resources;

public class BundleHeaderOffTests : BundleTestBed
{
    [Fact]
    public void SwitchedOffTheOffsetIsZeroAndFilesStayUntouched()
    {
        var path = WriteBundle(Packaged("ui/sound_fui.emberveil"), "s");
        var before = File.ReadAllBytes(path);

        Assert.Equal(0UL, AssetBundleEncryption.GetHeadOffset("ui/sound_fui.emberveil"));
        AssetBundleEncryption.EncryptAssetBundle("ui/sound_fui.emberveil");
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.False(AssetBundleEncryption.EncryptAssetBundleFile(path, "ui/sound_fui.emberveil"));
        AssetBundleEncryption.DecryptAssetBundle("ui/sound_fui.emberveil");
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Empty(Lines(LogLevel.Error));
    }
}

public class BundleHeaderOnTests : BundleTestBed
{
    const string Name = "ui/sound_fui.emberveil";

    /// <summary>
    /// The key is given as hexadecimal text and must be parsed as such.
    /// </summary>
    public BundleHeaderOnTests() : base(("AssetBundleEncrypt", "true"), ("AssetBundleEncryptKey", "0x5A")) { }

    [Fact]
    public void TheOffsetIsTheNameLength()
    {
        // The name has 22 characters: 3 for "ui/", 9 for "sound_fui" and 10 for ".emberveil".
        Assert.Equal(22UL, AssetBundleEncryption.GetHeadOffset(Name));
        Assert.Equal(0x5A, AssetBundleEncryption.key);
    }

    [Fact]
    public void ScramblingTwiceEqualsOnceAndRemovingRestoresTheBytesExactly()
    {
        var path = WriteBundle(Packaged(Name), "s");
        var plain = File.ReadAllBytes(path);

        AssetBundleEncryption.EncryptAssetBundle(Name);
        var once = File.ReadAllBytes(path);
        // The second call must recognise the existing header; otherwise the file would grow by
        // another 22 bytes and the reader's offset would land inside a header.
        AssetBundleEncryption.EncryptAssetBundle(Name);

        Assert.Equal(once, File.ReadAllBytes(path));
        Assert.Equal(plain.Length + 22, once.Length);
        Assert.Equal(plain, once[22..]);
        // Each header byte is one name byte XORed with the key: 'u' is 0x75, and 0x75 ^ 0x5A =
        // 0x2F.
        Assert.Equal(System.Text.Encoding.ASCII.GetBytes(Name).Select(b => (byte)(b ^ 0x5A)), once[..22]);

        AssetBundleEncryption.DecryptAssetBundle(Name);
        Assert.Equal(plain, File.ReadAllBytes(path));
        AssetBundleEncryption.DecryptAssetBundle(Name); // no header: unchanged
        Assert.Equal(plain, File.ReadAllBytes(path));
    }

    [Fact]
    public void AFileShorterThanTheHeaderGetsOne()
    {
        var path = Packaged(Name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Three bytes cannot hold a 22-byte header, so the check for an existing one has to cope
        // with a short file; 3 + 22 gives 25.
        File.WriteAllBytes(path, [1, 2, 3]);
        AssetBundleEncryption.EncryptAssetBundle(Name);
        Assert.Equal(25, new FileInfo(path).Length);
    }

    [Fact]
    public void AMissingFileIsLoggedWithItsPath()
    {
        AssetBundleEncryption.EncryptAssetBundle("ui/none.emberveil");
        AssetBundleEncryption.DecryptAssetBundle("../escape.emberveil");
        var errors = Lines(LogLevel.Error);
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("AB文件路径错误: ", errors[0]);
        Assert.EndsWith(Path.Combine("ui", "none.emberveil"), errors[0]);
    }

    [Fact]
    public void TheManagerReadsScrambledBundlesPastTheHeader()
    {
        WriteBundle(Packaged("ui/main.emberveil"), "main");
        AssetBundleEncryption.EncryptAssetBundle("ui/main.emberveil");
        Engine.Engine.Step();

        Assert.Equal("main@main.emberveil", ((TextAsset)Manager.LoadAsset("ui/main.emberveil", "main")!).Text);
        var loader = Manager.LoadAssetAsync("ui/main.emberveil", "other");
        StepUntil(loader.IsDone);
        // An asset name that the bundle lacks still completes the loader, with a null asset.
        Assert.Null(loader.Asset);
    }

    [Fact]
    public void AScrambledFileReadWithTheSwitchOffIsAMissingBundle()
    {
        WriteBundle(Packaged("ui/main.emberveil"), "main");
        AssetBundleEncryption.EncryptAssetBundle("ui/main.emberveil");
        // Applying empty settings turns the switch off while the file keeps its header, so reading
        // from offset 0 finds no valid bundle. The failed load still holds one reference.
        AppConfig.FromValues().Apply(); // flag and files out of step
        Engine.Engine.Step();

        Assert.Null(Manager.LoadAssetBundle("ui/main.emberveil"));
        Assert.Equal(1, Manager.GetAssetBundleRefCount("ui/main.emberveil"));
    }
}
