/*
 * Checks two managers that turn outside data into lookup values. PerformanceManager combines
 * numbers from DeviceInfo with names from the SDK bridge, normalises the names, and switches
 * post-processing on and off across the scene. EmojiManager builds a table from code point to
 * image out of the UI package named Emoji, which text fields then use to draw emoji segments. The
 * managers are reached through their Instance on the engine that HostTestBase boots, so bridges,
 * device numbers and packages are put in place before the manager reads them.
 */
using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;
using Emberveil.UI;
using Xunit;

namespace Emberveil.Host.Tests.Helpers;

public class PerformanceManagerTests : HostTestBase
{
    /// <summary>
    /// Answers with names that need cleaning, plus an empty manufacturer to reach the "noName"
    /// fallback. Model name and device name differ, so a test can tell which of the two was read.
    /// </summary>
    sealed class NamedBridge : SDKBase
    {
        public override string GetCPUName() => "Qualcomm Technologies, Inc SM8250";
        public override string GetModelName() => "Pixel 5 : GD1YQ";
        public override string GetManuFacturerName() => "";
        public override string GetDeviceName() => "iPhone13,2";
    }

    /// <summary>
    /// Letters are lowered and the separators - + * : tab and space are removed, while a comma
    /// stays. Null and empty input both give "noName".
    /// </summary>
    [Theory]
    [InlineData("Qualcomm Technologies, Inc SM8250", "qualcommtechnologies,incsm8250")]
    [InlineData("A-B+C*D:E\tF G", "abcdefg")]
    [InlineData("", "noName")]
    [InlineData(null, "noName")]
    public void NamesAreNormalised(string? name, string expected) => Assert.Equal(expected, PerformanceManager.Normalise(name));

    [Fact]
    public void CreationCollectsTheEngineNumbersAndTheSdkNames()
    {
        DeviceInfo.ProcessorFrequency = 2840;
        DeviceInfo.ProcessorCount = 8;
        DeviceInfo.SystemMemorySize = 7680;
        // The factory has to be in place before Startup for the names below to come from
        // NamedBridge. It is static, so the finally block clears it again together with the device
        // numbers.
        SDKManager.CreateBridge = () => new NamedBridge();
        try
        {
            SDKManager.Instance!.Startup();
            var performance = PerformanceManager.Instance!;
            Assert.Equal((2840, 8, 7680), (performance.GetCPUFreq(), performance.GetCPUCount(), performance.GetMemorySize()));
            Assert.Equal("qualcommtechnologies,incsm8250", performance.GetCPUName());
            // At creation the device name comes from the bridge's GetModelName: "Pixel 5 : GD1YQ"
            // loses its spaces and colon and is lowered.
            Assert.Equal("pixel5gd1yq", performance.GetDeviceName());
            Assert.Equal("noName", performance.GetManuFacturerName());

            // This call replaces the three names. The device name now comes from the bridge's
            // GetDeviceName and is kept as written, with its capital and comma, while the other
            // two become "noName".
            performance.GetIOSModelInfo();
            Assert.Equal(("noName", "iPhone13,2", "noName"), (performance.GetCPUName(), performance.GetDeviceName(), performance.GetManuFacturerName()));
        }
        finally
        {
            SDKManager.CreateBridge = null;
            DeviceInfo.ResetOverrides();
        }
    }

    [Fact]
    public void TheDesktopBridgeAnswersEmptyNames()
    {
        SDKManager.Instance!.Startup();
        var performance = PerformanceManager.Instance!;
        Assert.Equal(("noName", "noName", "noName"), (performance.GetCPUName(), performance.GetDeviceName(), performance.GetManuFacturerName()));
        performance.SetQualityLevelType(2);
        Assert.Equal(2, performance._QualityLevelType);
    }

    [Fact]
    public void AutoSetPostProcessLayerSwitchesEveryLayerAndVolumeAlsoInactiveOnes()
    {
        var camera = new SceneObject("Cam").AddComponent<Camera>();
        var layer = camera.SceneObject.AddComponent<PostProcessLayer>();
        var volume = new SceneObject("Volume").AddComponent<PostProcessVolume>();
        // An unusual value that lets the last assertion recognise this volume's effect.
        volume.Saturation = 0.2f;
        var hidden = new SceneObject("Hidden");
        var hiddenVolume = hidden.AddComponent<PostProcessVolume>();
        // The component is added before its object is switched off, so the manager has to look
        // through inactive objects too to find it.
        hidden.SetActive(false);
        Assert.NotNull(PostProcessLayer.EffectFor(camera));

        PerformanceManager.Instance!.AutoSetPostProcessLayer(false);
        // The values are joined with "or", so a single component left enabled fails the check.
        Assert.False(layer.Enabled || volume.Enabled || hiddenVolume.Enabled);
        Assert.Null(PostProcessLayer.EffectFor(camera));

        PerformanceManager.Instance.AutoSetPostProcessLayer(true);
        Assert.True(layer.Enabled && volume.Enabled && hiddenVolume.Enabled);
        Assert.Equal(0.2f, PostProcessLayer.EffectFor(camera)!.Saturation, 3);
    }
}

public class EmojiManagerTests : HostTestBase
{
    static string EmojiFolder() => Path.Combine(Checkout.Root, "content", "Assets", "Emberveil", "UI", "Emoji");

    [Fact]
    public void TheShippedPackageBecomesTheTableAndFieldsDrawIt()
    {
        Assert.NotNull(UiPackage.AddPackage(EmojiFolder()));
        var emoji = EmojiManager.Instance!;
        // One frame runs before the table is read. The next test needs no frame because it calls
        // RebuildEmojies itself.
        Engine.Engine.Step();

        // The key is the item name read as hexadecimal: 1f600 is 128512, the code point of 😀.
        Assert.Equal("ui://Emoji/1f600", emoji.emojies[128512].Url);
        Assert.Equal((30, 30), (emoji.emojies[0x1F600].Width, emoji.emojies[0x1F600].Height));
        // The lowest code, 0x2764, fits in one UTF-16 unit, while 0x1F600 needs two, so the table
        // holds both kinds.
        Assert.Equal(0x2764u, emoji.emojies.Keys.Min());

        var rich = new UiRichTextField { Text = "hi 😀" };
        var input = new UiInputField { Text = "😀!" };
        emoji.SetEmoji(rich);
        emoji.SetEmoji(input);
        Assert.Contains(rich.Segments, s => s.IsEmoji && s.EmojiCode == 128512);
        Assert.Contains(input.Segments, s => s.IsEmoji && s.Emoji!.Url == "ui://Emoji/1f600");
    }

    [Fact]
    public void AnItemNotNamedByAHexadecimalCodeIsSkippedWithAWarning()
    {
        string folder = Path.Combine(Path.GetTempPath(), "emberveil-emoji-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Two of the names cannot become a key. "smile" has letters outside a to f, and
            // "100000000" is valid hexadecimal but equals 2 to the power 32, one more than a uint
            // can hold. The bad items must not stop 1f600 from being added.
            File.WriteAllText(Path.Combine(folder, "package.json"), """
                { "name": "Emoji", "items": [
                  { "name": "1f600", "type": "image", "file": "a.png", "width": 4, "height": 4 },
                  { "name": "smile", "type": "image", "file": "a.png", "width": 4, "height": 4 },
                  { "name": "100000000", "type": "image", "file": "a.png", "width": 4, "height": 4 } ] }
                """);
            Assert.NotNull(UiPackage.AddPackage(folder));
            EmojiManager.Instance!.RebuildEmojies();
            Assert.Equal([0x1F600u], EmojiManager.Instance.emojies.Keys);
            Assert.Contains((LogLevel.Warning, "EmojiManager skips the item smile: its name is not a hexadecimal code"), Logged);
            Assert.Contains((LogLevel.Warning, "EmojiManager skips the item 100000000: its name is not a hexadecimal code"), Logged);
        }
        finally
        {
            // The package is unregistered before its folder goes, so no package named Emoji is
            // left pointing at deleted files.
            UiPackage.RemovePackage("Emoji");
            Directory.Delete(folder, true);
        }
    }
}
