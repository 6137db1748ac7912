/*
 * Checks application and device facts: data folders, device id, platform, clipboard, opened
 * addresses, quitting and product name. They are static and tests overwrite them, so the
 * constructor points the data path at a temporary folder, and Dispose resets the overrides and
 * deletes that folder. The device id is kept in a file under the data path, which is why a changed
 * path can play the part of another installation.
 */
using Xunit;

namespace Emberveil.Engine.Tests.Platform;

public sealed class ApplicationTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("ev-app-");

    public ApplicationTests()
    {
        Engine.Boot(new HeadlessBackend(), new ManualClock(1.0 / 30.0));
        Application.PersistentDataPath = Path.Combine(_dir.FullName, "install-a");
    }

    public void Dispose()
    {
        Application.ResetOverrides();
        DeviceInfo.ResetOverrides();
        _dir.Delete(recursive: true);
    }

    [Fact]
    public void TheDeviceIdIsStablePerInstallationAndDiffersBetweenInstallations()
    {
        var first = DeviceInfo.DeviceUniqueIdentifier;
        DeviceInfo.ResetOverrides(); // as after a restart
        Assert.Equal(first, DeviceInfo.DeviceUniqueIdentifier);
        Assert.Matches("^[0-9a-f]{32}$", first);

        Application.PersistentDataPath = Path.Combine(_dir.FullName, "install-b");
        // No reset comes before this read, so the changed path alone must keep the first id from
        // being reused.
        Assert.NotEqual(first, DeviceInfo.DeviceUniqueIdentifier);
    }

    [Fact]
    public void AnUnreadableDeviceIdFileIsReplaced()
    {
        // WriteAllText does not create folders, and nothing in this test has created this one yet.
        Directory.CreateDirectory(Application.PersistentDataPath);
        var file = Path.Combine(Application.PersistentDataPath, DeviceInfo.DeviceIdFileName);
        File.WriteAllText(file, "\0\0garbage");
        var id = DeviceInfo.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        // The new id must also be written back, otherwise the next start would produce yet another
        // one.
        Assert.Equal(id, File.ReadAllText(file));
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, DeviceType.Desktop)]
    [InlineData(RuntimePlatform.Android, DeviceType.Handheld)]
    [InlineData(RuntimePlatform.IPhonePlayer, DeviceType.Handheld)]
    [InlineData(RuntimePlatform.WindowsEditor, DeviceType.Desktop)]
    public void TheDeviceTypeFollowsTheSimulatedPlatform(RuntimePlatform platform, DeviceType expected)
    {
        Application.Platform = platform;
        Assert.Equal(expected, DeviceInfo.DeviceType);
    }

    [Fact]
    public void MachineFactsAreReadAndCanBeSet()
    {
        Assert.True(DeviceInfo.ProcessorCount >= 1);
        Assert.True(DeviceInfo.SystemMemorySize > 0);
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.ProcessorType));
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.OperatingSystem));
        DeviceInfo.DeviceModel = "Xiaomi M2012K11AC";
        DeviceInfo.GraphicsDeviceName = "Adreno (TM) 650";
        DeviceInfo.GraphicsMemorySize = 2048;
        Assert.Equal("Xiaomi M2012K11AC", DeviceInfo.DeviceModel);
        Assert.Equal("Adreno (TM) 650", DeviceInfo.GraphicsDeviceName);
        Assert.Equal(2048, DeviceInfo.GraphicsMemorySize);
    }

    /// <summary>
    /// The http, https and mailto cases are accepted; the file, bare path, script and empty cases
    /// leave LastOpenedUrl null. An accepted address is kept exactly as given, including the space
    /// in the second case.
    /// </summary>
    [Theory]
    [InlineData("https://example.invalid/pay?order=1&x=2", true)]
    [InlineData("http://127.0.0.1/a b", true)]
    [InlineData("mailto:help@example.invalid", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void OpenUrlTakesOnlyWebAndMailAddresses(string url, bool accepted)
    {
        Application.OpenURL(url);
        Assert.Equal(accepted ? url : null, Application.LastOpenedUrl);
    }

    [Fact]
    public void TheClipboardKeepsTextAndTakesAProvider()
    {
        Application.ClipboardText = "\u4f60\u597d";
        Assert.Equal("\u4f60\u597d", Application.ClipboardText);
        // Null is read back as an empty string, so readers of the clipboard need no null check.
        Application.ClipboardText = null!;
        Assert.Equal("", Application.ClipboardText);

        var system = new MemoryClipboard();
        Application.Clipboard = system;
        Application.ClipboardText = "copied";
        Assert.Equal("copied", system.GetText());
    }

    [Fact]
    public void QuitEndsTheLoopAfterTheFrame()
    {
        Engine.Step();
        Application.Quit();
        // Run may do ten frames but returns 1: the frame after Quit is still completed before the
        // loop ends.
        Assert.Equal(1, Engine.Run(maxFrames: 10));
        Assert.False(Engine.IsRunning);
    }

    [Fact]
    public void TheProductNamePassedInNamesTheDefaultFoldersAndTheFontVariable()
    {
        // The constructor set PersistentDataPath, and that override would hide the default built
        // from the product name.
        Application.ResetOverrides();
        // Kept so that the finally block can put the static name back for later tests, even when
        // an assertion fails.
        string? before = Application.ProductName;
        try
        {
            // Without a name there is nothing to call the folders, so both paths throw, while the
            // font variable is simply null.
            Application.ProductName = null;
            Assert.Throws<InvalidOperationException>(() => Application.PersistentDataPath);
            Assert.Throws<InvalidOperationException>(() => Application.TemporaryCachePath);
            Assert.Null(FontLocator.PathVariable);

            Application.ProductName = "Lanternfall";
            Assert.Equal("Lanternfall", Path.GetFileName(Application.PersistentDataPath));
            Assert.Equal(Path.Combine(Path.GetTempPath(), "Lanternfall"), Application.TemporaryCachePath);
            // The variable's name is the product name in upper case followed by _FONT.
            Assert.Equal("LANTERNFALL_FONT", FontLocator.PathVariable);
        }
        finally { Application.ProductName = before; }
    }
}
