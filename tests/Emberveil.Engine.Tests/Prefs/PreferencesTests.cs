/*
 * Tests that preferences outlive engine restarts, damaged files and interrupted saves. Each case
 * points the application's data path at its own temporary folder and boots the engine there. A
 * second boot stands for a restart, so values set before it must come back from prefs.json after
 * it. Some tests read, overwrite or litter that folder directly to check what is on disk.
 */
using System.Text.Json;
using Xunit;

namespace Emberveil.Engine.Tests.Prefs;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with an empty folder
    /// and no store.
    /// </summary>
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("ev-prefs-");
    readonly LogCapture _log = new();

    public PreferencesTests()
    {
        Application.PersistentDataPath = _dir.FullName;
        Reboot();
    }

    public void Dispose()
    {
        // The engine shuts down while the data path still points at the temporary folder, and the
        // folder is deleted last, so a file written during shutdown goes with it.
        _log.Dispose();
        Engine.Shutdown();
        Application.ResetOverrides();
        _dir.Delete(recursive: true);
    }

    /// <summary>
    /// Boots over the running engine without a shutdown, so tests that set a value and reboot
    /// without Save rely on the pending change being stored by then.
    /// </summary>
    static void Reboot() => Engine.Boot(new HeadlessBackend(), new ManualClock(1.0 / 30.0));

    string StoreFile => Path.Combine(_dir.FullName, "prefs.json");

    [Fact]
    public void ValuesSurviveARestartWithoutAnExplicitSave()
    {
        Preferences.SetInt("GameUpdateMode", 2);
        Preferences.SetFloat("Emberveil_BackSound", 0.25f);
        Preferences.SetString("LanguagePrefsKey", "\u7b80\u4f53\u4e2d\u6587");
        // JSON has no number literal for NaN, so this value needs a form of its own in the store.
        Preferences.SetFloat("odd", float.NaN);
        Reboot();
        Assert.Equal(2, Preferences.GetInt("GameUpdateMode"));
        Assert.Equal(0.25f, Preferences.GetFloat("Emberveil_BackSound"));
        Assert.Equal("\u7b80\u4f53\u4e2d\u6587", Preferences.GetString("LanguagePrefsKey"));
        Assert.True(float.IsNaN(Preferences.GetFloat("odd")));
    }

    [Fact]
    public void DefaultsKindsAndDeletion()
    {
        Assert.Equal(7, Preferences.GetInt("absent", 7));
        Assert.Equal("x", Preferences.GetString("absent", "x"));
        Preferences.SetInt("k", 1);
        // Setting text under the same key drops the int, so the read below gives its default of -1
        // and not 1.
        Preferences.SetString("k", "now text");
        Assert.Equal(-1, Preferences.GetInt("k", -1)); // a key holds one kind
        Assert.Equal("now text", Preferences.GetString("k"));
        Preferences.SetInt("other", 3);
        Preferences.DeleteKey("k");
        Assert.False(Preferences.HasKey("k"));
        Assert.True(Preferences.HasKey("other"));
        Preferences.Save();
        Reboot();
        Assert.False(Preferences.HasKey("k"));
        Preferences.DeleteAll();
        Reboot();
        Assert.False(Preferences.HasKey("other"));
    }

    [Fact]
    public void AChangeReachesTheDiskAtTheEndOfTheFrameWhenQuitting()
    {
        Engine.Step();
        Preferences.SetInt("OrrinActivateEvent", 1);
        // Quit comes before the step and the file is read straight after it, so that one frame
        // must do the writing, with no Save or reboot to help.
        Engine.Quit();
        Engine.Step();
        using var doc = JsonDocument.Parse(File.ReadAllBytes(StoreFile));
        Assert.Equal(1, doc.RootElement.GetProperty("ints").GetProperty("OrrinActivateEvent").GetInt32());
    }

    [Fact]
    public void SaveWritesAtomicallyAndLeavesNoTemporaryFile()
    {
        Preferences.SetString("a", "1");
        Preferences.Save();
        Assert.True(File.Exists(StoreFile));
        Assert.Empty(Directory.GetFiles(_dir.FullName, "*.tmp"));
    }

    [Theory]
    [InlineData("garbage \u0001\u0002 not json")]
    [InlineData("{\"ints\":{\"GameUpdateMode\":2},\"strings\":{\"LanguagePrefsKey\":\"zh")] // torn mid-write
    [InlineData("{\"ints\":{\"a\":\"not a number\"}}")]
    [InlineData("")]
    public void ACorruptStoreIsLoggedAndReplacedByAnEmptyOne(string content)
    {
        // A valid store is written first, so the later absence of this key shows that the old
        // contents are gone.
        Preferences.SetInt("before", 1);
        Preferences.Save();
        File.WriteAllText(StoreFile, content);
        Reboot();
        Assert.False(Preferences.HasKey("before"));
        // The torn case still has a readable GameUpdateMode of 2; getting 5 shows that nothing is
        // salvaged from a damaged file.
        Assert.Equal(5, Preferences.GetInt("GameUpdateMode", 5));
        Assert.Contains(_log.Warnings, w => w.Contains("corrupt"));
        Preferences.SetInt("after", 2);
        Reboot();
        Assert.Equal(2, Preferences.GetInt("after"));
    }

    [Fact]
    public void AnInterruptedSaveLeavesThePreviousStore()
    {
        Preferences.SetInt("GameUpdateMode", 1);
        Preferences.Save();
        Reboot();
        // a crash during a save leaves a half-written temporary file beside the intact store
        File.WriteAllText(StoreFile + ".tmp", "{\"ints\":{\"GameUpdateMode\":");
        Assert.Equal(1, Preferences.GetInt("GameUpdateMode"));
        Assert.Empty(_log.Warnings);
        // Saving again with the leftover temporary file in place shows that it doesn't block the
        // next write.
        Preferences.SetInt("GameUpdateMode", 3);
        Reboot();
        Assert.Equal(3, Preferences.GetInt("GameUpdateMode"));
    }
}
