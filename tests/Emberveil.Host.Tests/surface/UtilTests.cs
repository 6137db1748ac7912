/*
 * Pins down the results of the general Util helpers that scripts and host share: conversions,
 * hashes, versions, time, scene objects, paths and logging. Most tests pass fixed input and
 * compare the exact result; failures are expected as a neutral value plus a log line, not as an
 * exception. Platform, paths and clock are static settings that a test sets before it calls Util.
 * Each test has its own temporary folder, which Dispose deletes.
 */
using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Surface;

public class UtilTests : HostTestBase
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "emberveil-util-" + Guid.NewGuid().ToString("N"));

    public UtilTests()
    {
        Directory.CreateDirectory(_dir);
        // Util.DataPath is derived from this path, so the file tests stay within the temporary
        // folder.
        Application.PersistentDataPath = _dir;
    }

    /// <summary>The data folder under this test's own folder: the only place the file helpers read besides the packaged content.</summary>
    string DataFolder() => Directory.CreateDirectory(Util.DataPath).FullName;

    public override void Dispose()
    {
        // Some tests replace the clock with a fixed time, which would otherwise stay for later
        // tests.
        LocalClock.Reset();
        base.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// In role_12_345 the last underscore is followed by 345. Without an underscore the whole text
    /// is the answer, while an underscore at the end, empty text and null all give empty text.
    /// </summary>
    [Theory]
    [InlineData("role_12_345", "345")]
    [InlineData("plain", "plain")]
    [InlineData("trailing_", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Uid_is_the_text_after_the_last_underscore(string? text, string expected) =>
        Assert.Equal(expected, Util.Uid(text));

    /// <summary>
    /// 2.675f is really about 2.67499995, so two places give 2.67. Rounding its printed form 2.675
    /// would meet a tie and give 2.68, so the conversion must not go through text or decimal.
    /// </summary>
    [Theory]
    [InlineData(1.005f, 1.0f)] // the float nearest 1.005 lies below it
    [InlineData(2.675f, 2.67f)]
    [InlineData(0.125f, 0.12f)] // exactly representable: the tie goes to even
    [InlineData(-3.14159f, -3.14f)]
    public void Float_rounds_the_float_value_to_two_places(float value, float expected) =>
        Assert.Equal(expected, Util.Float(value));

    [Fact]
    public void Float_also_takes_text_and_integers() => Assert.Equal(12.35f, Util.Float("12.345678"));

    [Theory]
    [InlineData("42", 42)]
    [InlineData(2.5, 2)] // the standard conversion rounds to even
    [InlineData(3.5, 4)]
    [InlineData(true, 1)]
    public void Int_uses_the_standard_numeric_conversion(object value, int expected) =>
        Assert.Equal(expected, Util.Int(value));

    [Fact]
    public void Unconvertible_values_give_zero_and_an_error_line_instead_of_an_exception()
    {
        Assert.Equal(0, Util.Int("not a number"));
        Assert.Equal(0L, Util.Long(new object()));
        // One error line for each of the two failures above; the valid conversion follows after
        // the count.
        Assert.Equal(2, Logged.Count(l => l.Level == LogLevel.Error));
        // Nine thousand million does not fit in an int, so this shows that the value stays 64 bits
        // wide throughout.
        Assert.Equal(9000000000L, Util.Long("9000000000"));
    }

    [Fact]
    public void Random_stays_in_its_ranges()
    {
        // Many draws, so that a wrong bound is very likely to show. The integer form leaves out
        // its upper bound, giving 3 to 5 for (3, 6).
        for (int i = 0; i < 2000; i++)
        {
            int n = Util.Random(3, 6);
            Assert.InRange(n, 3, 5);
            Assert.InRange(Util.Random(-1.5f, 2.5f), -1.5f, 2.5f);
        }
        // Equal bounds form an empty range, yet give the bound itself.
        Assert.Equal(7, Util.Random(7, 7));
    }

    [Fact]
    public void Md5_of_the_empty_text_is_the_standard_digest() =>
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.md5(""));

    [Fact]
    public void Md5_hashes_utf8_and_md5file_hashes_the_bytes()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5("abc"));
        string file = Path.Combine(DataFolder(), "f.bin");
        File.WriteAllBytes(file, new byte[] { 0, 1, 2, 255 });
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(new byte[] { 0, 1, 2, 255 })), Util.md5file(file));
        // Equal digests show that md5 hashes UTF-8 bytes without a byte order mark, which is how
        // File.WriteAllText stores the text.
        Assert.Equal(Util.md5("中文"), Util.md5file(WriteText("t.txt", "中文")));
        Assert.Equal(4, Util.getFileSize(file));
    }

    string WriteText(string name, string text)
    {
        string path = Path.Combine(DataFolder(), name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Md5file_of_a_missing_file_reports_the_failure_text_and_gives_null()
    {
        Assert.Null(Util.md5file(Path.Combine(DataFolder(), "missing.bin")));
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.StartsWith("md5file() fail, error:"));
    }

    /// <summary>
    /// The division is a whole-number one: 345 gives 34, 30 gives 3 and 9 gives 0. The first two
    /// parts stay as they are.
    /// </summary>
    [Theory]
    [InlineData("1.0.9", "1.0.0")]
    [InlineData("1.2.345", "1.2.34")]
    [InlineData("1.0.30", "1.0.3")]
    public void GenResVersionNameIOSForCNChannel_divides_the_third_part_by_ten(string name, string expected) =>
        Assert.Equal(expected, Util.GenResVersionNameIOSForCNChannel(name));

    /// <summary>
    /// The number of parts is checked before the last part. "1.0." splits into three parts with an
    /// empty last one, so it gets the second message, as does -3, whose sign is not accepted.
    /// </summary>
    [Theory]
    [InlineData("1.0", "AppConst.ResVersionNameIOS length is not 3")]
    [InlineData("1.0.3.4", "AppConst.ResVersionNameIOS length is not 3")]
    [InlineData("1.0.-3", "AppConst.ResVersionNameIOS last word is not num")]
    [InlineData("1.0.x", "AppConst.ResVersionNameIOS last word is not num")]
    [InlineData("1.0.", "AppConst.ResVersionNameIOS last word is not num")]
    public void GenResVersionNameIOSForCNChannel_fails_with_its_message(string name, string message)
    {
        Assert.Null(Util.GenResVersionNameIOSForCNChannel(name));
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text == message);
    }

    /// <summary>
    /// .NET numbers Sunday as 0, so Sunday is the day that needs a value of its own, 7.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 27, 7)] // a Sunday
    [InlineData(2026, 12, 28, 1)] // Monday
    [InlineData(2026, 12, 26, 6)] // Saturday
    public void GetWeekDay_counts_monday_one_to_sunday_seven(int year, int month, int day, int expected)
    {
        // late evening at UTC+8 is still the same local day although UTC has another date earlier
        LocalClock.Now = () => new DateTimeOffset(year, month, day, 1, 30, 0, TimeSpan.FromHours(8));
        // 1:30 at UTC+8 is 17:30 UTC on the day before, so a weekday taken from UTC would be one
        // behind: 6 and not 7 for the Sunday.
        Assert.Equal(expected, Util.GetWeekDay());
    }

    [Fact]
    public void GetTime_and_GetNetTime_count_from_1970_utc()
    {
        // Eight o'clock at UTC+8 is midnight UTC, which is 1767225600 seconds. The 999
        // milliseconds tell the two methods apart: GetTime keeps them, and GetNetTime cuts them
        // off without rounding up.
        LocalClock.Now = () => new DateTimeOffset(2026, 1, 1, 8, 0, 0, 999, TimeSpan.FromHours(8));
        Assert.Equal(1767225600999L, Util.GetTime());
        Assert.Equal(1767225600, Util.GetNetTime());
    }

    [Fact]
    public void Child_Peer_and_ClearChild_work_on_scene_objects_and_transforms()
    {
        // The tree is Root with the children A and Sibling, and B below A.
        var root = new SceneObject("Root");
        var a = new SceneObject("A", root.Transform);
        var b = new SceneObject("B", a.Transform);
        var sibling = new SceneObject("Sibling", root.Transform);

        Assert.Same(b, Util.Child(root, "A/B"));
        Assert.Same(b, Util.Child(root.Transform, "A/B"));
        Assert.Null(Util.Child(root, "A/Missing"));
        Assert.Same(sibling, Util.Peer(a, "Sibling"));
        // The root has no parent, so there are no peers to search, not even its own child A.
        Assert.Null(Util.Peer(root, "A"));
        Assert.Null(Util.Child(null, "A"));

        Util.ClearChild(root.Transform);
        Util.ClearChild(null);
        // Destruction is checked after a frame has run. B goes together with its parent A, while
        // the root that was cleared stays.
        Engine.Engine.Step();
        Assert.True(a.IsDestroyed && b.IsDestroyed && sibling.IsDestroyed);
        Assert.False(root.IsDestroyed);
    }

    /// <summary>
    /// The players use a folder below the persistent path. The editor uses one beside Assets, so
    /// /project/Assets leads to /project/emberveil/. The result ends with a slash, which callers
    /// rely on when they append a name.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "/persist/emberveil/")]
    [InlineData(RuntimePlatform.IPhonePlayer, "/persist/emberveil/")]
    [InlineData(RuntimePlatform.WindowsPlayer, "/persist/emberveil/")]
    [InlineData(RuntimePlatform.LinuxPlayer, "/persist/emberveil/")]
    [InlineData(RuntimePlatform.OSXEditor, "/project/emberveil/")]
    public void DataPath_follows_the_platform(RuntimePlatform platform, string expected)
    {
        Application.Platform = platform;
        Application.PersistentDataPath = "/persist";
        Application.DataPath = "/project/Assets";
        Assert.Equal(expected, Util.DataPath);
    }

    [Fact]
    public void DataPath_of_the_windows_development_environment_is_the_c_drive_only_on_windows()
    {
        Application.Platform = RuntimePlatform.WindowsEditor;
        Application.DataPath = "/project/Assets";
        // The expected value depends on the system that runs the test, so both branches are valid
        // outcomes.
        Assert.Equal(OperatingSystem.IsWindows() ? "c:/emberveil/" : "/project/emberveil/", Util.DataPath);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "jar:file:///app/data!/assets/")]
    [InlineData(RuntimePlatform.IPhonePlayer, "/app/data/Raw/")]
    [InlineData(RuntimePlatform.LinuxPlayer, "/app/StreamingAssets/")]
    public void AppContentPath_follows_the_platform(RuntimePlatform platform, string expected)
    {
        Application.Platform = platform;
        Application.DataPath = "/app/data";
        Application.StreamingAssetsPath = "/app/StreamingAssets";
        Assert.Equal(expected, Util.AppContentPath());
    }

    /// <summary>
    /// The three base paths differ, so the result shows which one was used: the project's assets in
    /// the editor, the data folder on Android and the packaged folder on Linux.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.OSXEditor, "file:///project/Assets/StreamingAssets/")]
    [InlineData(RuntimePlatform.Android, "file:///persist/emberveil/")]
    [InlineData(RuntimePlatform.LinuxPlayer, "file:///app/StreamingAssets/")]
    public void GetRelativePath_is_a_file_address_of_the_content_root(RuntimePlatform platform, string expected)
    {
        Application.Platform = platform;
        Application.DataPath = "/project/Assets";
        Application.PersistentDataPath = "/persist";
        Application.StreamingAssetsPath = "/app/StreamingAssets";
        Assert.Equal(expected, Util.GetRelativePath());
    }

    [Fact]
    public void CheckRuntimeFile_reports_missing_generated_folders_in_the_development_environment_only()
    {
        string assets = Path.Combine(_dir, "Assets");
        Application.DataPath = assets;
        // CheckRuntimeFile also depends on _AssetPathMode of the Main component, so a Main must
        // exist; the last step switches the mode on.
        new SceneObject("Main").AddComponent(new Main { _AssetPathMode = false });

        Application.Platform = RuntimePlatform.LinuxPlayer;
        // Nothing has been generated yet, but a player platform is not checked at all.
        Assert.Equal(0, Util.CheckRuntimeFile());

        Application.Platform = RuntimePlatform.OSXEditor;
        // From here each step removes one cause. The result is -1 until StreamingAssets holds
        // files.txt, any other file not being enough, then -2 until the Generate folder exists and
        // has a file in it, and only then 0.
        Assert.Equal(-1, Util.CheckRuntimeFile());
        Directory.CreateDirectory(Path.Combine(assets, "StreamingAssets"));
        File.WriteAllText(Path.Combine(assets, "StreamingAssets", "other.txt"), "x");
        Assert.Equal(-1, Util.CheckRuntimeFile());
        File.WriteAllText(Path.Combine(assets, "StreamingAssets", "files.txt"), "x");
        Assert.Equal(-2, Util.CheckRuntimeFile());
        string generated = Path.Combine(assets, "Emberveil", "Runtime", "Source", "Generate");
        Directory.CreateDirectory(generated);
        Assert.Equal(-2, Util.CheckRuntimeFile());
        File.WriteAllText(Path.Combine(generated, "a.cs"), "");
        Assert.Equal(0, Util.CheckRuntimeFile());

        // With this mode on, the missing Generate folder is no longer reported.
        Main.Instance!._AssetPathMode = true;
        Directory.Delete(generated, recursive: true);
        Assert.Equal(0, Util.CheckRuntimeFile());
    }

    [Fact]
    public void Script_log_lines_drop_info_and_forward_warnings_and_errors()
    {
        Util.Log("quiet");
        Util.LogWarning("careful");
        Util.LogError("broken");
        // Comparing the complete log shows that Log added nothing and that the other two pass
        // their text on unchanged.
        Assert.Equal(new[] { (LogLevel.Warning, "careful"), (LogLevel.Error, "broken") }, Logged);
    }
}
