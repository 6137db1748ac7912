/*
 * Gives the version readers of both kinds, the plain line list and the channel's JSON, answers
 * that would corrupt a line-based record or overflow a total, and checks that nothing of them is
 * kept. The theories get the matching reader from IUpdatePlan.For and ask it for its check result
 * and totals after reading. Other tests go straight to VersionUtils, VersionUtilsCN and
 * ManifestData for the log line, the error message, the stored installed version and a single
 * file-list line.
 */
using Xunit;

namespace Emberveil.Host.Tests.Update;

/// <summary>
/// Answers and lists crafted to break the line-based records: each is refused as a whole, totals saturate, and
/// nothing is written that a later start would read as another installed version.
/// </summary>
public sealed class PoisonedAnswerTests : IDisposable
{
    readonly UpdateTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    // the test runner passes case data as text, which cannot carry half a character: the case names it
    const string Lone = "{lone surrogate}";

    /// <summary>
    /// U+D800 is the first half of a surrogate pair; with no second half after it, it is not a
    /// valid character.
    /// </summary>
    static string Real(string text) => text.Replace(Lone, "\ud800");

    /// <summary>
    /// Appends the field to an otherwise good entry; json is pasted in raw, so the caller supplies
    /// quotes and escapes. A field already present, such as resversion, then stands twice, and the
    /// case has effect only if the later value is looked at.
    /// </summary>
    static string Entry(string field, string json) =>
        "{\"code\":0,\"data\":[{\"svnversion\":110,\"resversion\":\"1.0.110\",\"downloadurl\":\"http://127.0.0.1/a.zip\",\"filecount\":2,\"size\":11,\"fileMD5\":\"m110\","
        + "\"" + field + "\":" + json + "}]}";

    /// <summary>
    /// Each row holds a label, whether the answer is the channel's JSON, and the text. Several
    /// plain lists start with a good line, which must be dropped with the bad one. U+FFFD is what
    /// decoding puts in place of bytes that are not UTF-8, "%2e%2e" is ".." in escaped form, and
    /// 2147483648 is one more than an int holds.
    /// </summary>
    public static TheoryData<string, bool, string> Poisoned => new()
    {
        { "line break in a plain version name", false, "1|110|1.0.1\r10|1|1|m110\n" },
        { "control character in a plain digest", false, "1|110|1.0.110|1|1|m\u000b110\n" },
        { "half a character in a plain version name", false, "1|110|1.0." + Lone + "|1|1|m110\n" },
        { "line feed in a channel version name", true, Entry("resversion", "\"1.0.110\\n1|999\"") },
        { "carriage return in a channel digest", true, Entry("fileMD5", "\"m110\\r\"") },
        { "separator in a channel version name", true, Entry("resversion", "\"1.0|110\"") },
        { "separator in a channel patch name", true, Entry("patchname", "\"a|b\"") },
        { "escaped lone surrogate in a channel version name", true, Entry("resversion", "\"1.0.\\ud800\"") },
        { "raw half character in a channel answer", true, Entry("resversion", "\"1.0." + Lone + "\"") },
        { "negative channel file count", true, Entry("filecount", "-5") },
        { "channel count past int", true, Entry("filecount", "2147483648") },
        { "negative plain file count", false, "1|110|1.0.110|2|11|m110\n1|120|1.0.120|-3|12|m120\n" },
        { "negative plain size", false, "1|110|1.0.110|2|-11|m110\n" },
        { "climbing plain version name", false, "1|110|../../admin|2|11|m110\n" },
        { "plain version name with a separator", false, "1|110|1.0/x|2|11|m110\n" },
        { "plain version name with a backslash", false, "1|110|1.0\\x|2|11|m110\n" },
        { "plain version name with an escape", false, "1|110|%2e%2e|2|11|m110\n" },
        { "plain version name with a query", false, "1|110|1.0?x=|2|11|m110\n" },
        { "bytes that were not UTF-8 in a plain list", false, "1|110|1.0.110|2|11|m110\n1|120|1.0.\ufffd|2|11|m120\n" },
        { "bytes that were not UTF-8 in a skipped plain line", false, "1|110|1.0.110|2|11|m110\n\ufffd\n" },
        { "climbing channel version name", true, Entry("resversion", "\"../1.0.110\"") },
        { "channel version name with a separator", true, Entry("resversion", "\"1.0\\\\110\"") },
        { "bytes that were not UTF-8 in a channel answer", true, Entry("patchname", "\"p\ufffd\"") },
        { "negative channel size", true, Entry("size", "-5") },
    };

    [Theory]
    [MemberData(nameof(Poisoned))]
    public void APoisonedAnswerIsRefusedAsAWholeAndPlansNothing(string what, bool channel, string answer)
    {
        var plan = IUpdatePlan.For(channel);
        Assert.False(plan.ReadVersions(Real(answer)), what);
        // With the answer refused there is nothing to compare, so no patch is pending and the
        // count stays 0.
        Assert.Equal(UpdateCheck.UpToDate, plan.CheckVersions());
        Assert.Equal(0, plan.UnZipFileTotalCount);
    }

    [Fact]
    public void ARefusedPlainListNamesItsLineInTheLog()
    {
        var errors = new List<string>();
        Action<Emberveil.Engine.LogLevel, string> listen = (_, text) => { lock (errors) errors.Add(text); };
        Emberveil.Engine.EngineLog.MessageLogged += listen;
        try { Assert.False(VersionUtils.InitVersionList("1|110|1.0.110|2|11|m110\r\n1|120|..\t/x|2|11|m\r\n".Split('\n'))); }
        finally { Emberveil.Engine.EngineLog.MessageLogged -= listen; }
        Assert.Contains("version list line refused: line 2 (a field holds a line break, a control character or half a character): \"1|120|..\\t/x|2|11|m\"", errors);
    }

    [Fact]
    public void ARefusedMessageWithHalfACharacterIsStillRead()
    {
        Assert.False(VersionUtilsCN.InitVersion("{\"code\":3,\"msg\":\"down \\udc00 now\"}"));
        Assert.Contains("down", VersionUtilsCN.GetErrorMsg());
    }

    [Theory]
    [InlineData(false, "1|110|a|2147483647|18446744073709551615|m1\n1|120|b|2147483647|2|m2\n")]
    [InlineData(true, "{\"code\":0,\"data\":[{\"svnversion\":110,\"resversion\":\"a\",\"filecount\":2147483647,\"size\":18446744073709551615,\"fileMD5\":\"m1\"},"
        + "{\"svnversion\":120,\"resversion\":\"b\",\"filecount\":2147483647,\"size\":2,\"fileMD5\":\"m2\"}]}")]
    public void TotalsNearTheLimitsSaturateInsteadOfOverflowing(bool channel, string answer)
    {
        // The installed version is 100, so 110 and 120 are both newer and both enter the totals.
        VersionUtils.UpdateLocalVersion(new VersionData(1, 100, "1.0.100", 0, 0, ""));
        var plan = IUpdatePlan.For(channel);
        Assert.True(plan.ReadVersions(answer));
        Assert.Equal(UpdateCheck.PatchesPending, plan.CheckVersions());
        // Twice 2147483647 is 4294967294, which would wrap to -2 in an int; the size,
        // 18446744073709551615 + 2, would wrap to 1.
        Assert.Equal(int.MaxValue, plan.UnZipFileTotalCount);
        Assert.Equal(ulong.MaxValue, plan.TotalSize);
    }

    [Fact]
    public void AnInstalledVersionThatWouldBreakItsLinesIsNeverWritten()
    {
        var good = new VersionData(1, 110, "1.0.110", 2, 11, "m110");
        VersionUtils.UpdateLocalVersion(good);
        // Written as it is, the name would add a line of its own, "SvnVersion|999999", to the
        // record.
        VersionUtils.UpdateLocalVersion(new VersionData(1, 120, "1.0.120\nSvnVersion|999999", 2, 11, "m120"));
        // Clears the version held in memory, so that the next call has to read the stored record.
        VersionUtils._LocalVersion = new VersionData();
        Assert.Equal(good.ToString(), VersionUtils.GetLocalVersion().ToString());
    }

    [Theory]
    [InlineData("lua/a\r.lua|m|3")]
    [InlineData("lua/a.lua|m\u0001|3")]
    [InlineData("lua/" + Lone + ".lua|m|3")]
    public void AFileListLineThatWouldBreakItsRecordIsNotTaken(string line)
    {
        // Null is the whole answer for a bad line; no partly filled entry comes back.
        Assert.Null(ManifestData.Parse(Real(line), ManiType.Local));
    }
}
