/*
 * Runs the downloads that keep their answer in memory, by GET and by form POST, against a local
 * content service or a recording server. The test bed drives each task and owns the clock, so
 * retry waits and the stall limit are stepped through by hand with Advance. OnLog collects
 * warnings, and the tests read their count as the number of attempts that have failed so far.
 */
using System.Text.Json;
using Emberveil.DevServices;
using Emberveil.Engine;
using Emberveil.Host;
using Xunit;

namespace Emberveil.Host.Tests.Update;

public sealed class MemoryDownloadTests : IDisposable
{
    readonly UpdateTestBed _bed = new();
    readonly ContentService _service = new();
    readonly string _root;
    readonly List<string> _warnings = new();

    public MemoryDownloadTests()
    {
        _root = Path.Combine(_bed.Root, "service");
        Directory.CreateDirectory(_root);
        File.WriteAllText(Path.Combine(_root, "versions.txt"), "1|110|1.0.110|2|10|m\n");
        _service.Start(_root);
        EngineLog.MessageLogged += OnLog;
    }

    void OnLog(LogLevel level, string message)
    {
        // The lock pairs with the one in Warnings, so the count can be polled while lines are
        // still being added.
        if (level == LogLevel.Warning) lock (_warnings) _warnings.Add(message);
    }

    public void Dispose()
    {
        // The static event would otherwise keep this instance alive and feed it warnings from
        // other tests.
        EngineLog.MessageLogged -= OnLog;
        _service.Dispose();
        _bed.Dispose();
    }

    int Warnings { get { lock (_warnings) return _warnings.Count; } }

    [Fact]
    public void FetchesIntoMemoryAndHandsTheRequestOver()
    {
        string? text = null;
        bool error = false;
        var task = _bed.Start(FileUtils.DownloadAsync(_service.BaseUrl + "versions.txt", 5, r => text = r.Text, () => error = true, null));
        Assert.True(_bed.RunUntil(() => task.IsDone));
        Assert.False(error);
        Assert.Equal("1|110|1.0.110|2|10|m\n", text);
    }

    /// <summary>
    /// With a limit of 3 against a server that answers 404, the query carries r=0, r=1 and r=2,
    /// counted from zero.
    /// </summary>
    [Fact]
    public void EachAttemptCarriesItsNumberAndFailuresWaitOneSecond()
    {
        using var server = new RecordingHttpServer(Array.Empty<byte>()) { NotFound = true };
        bool error = false;
        var task = _bed.Start(FileUtils.DownloadAsync(server.Url("versions.txt"), 3, _ => Assert.Fail("no answer expected"), () => error = true, null));

        for (int attempt = 1; attempt <= 3; attempt++)
        {
            Assert.True(_bed.RunUntil(() => Warnings == attempt));
            Assert.StartsWith("Download Error: ", _warnings[attempt - 1]);
            // The condition never holds, so this uses up its whole limit of 500 with the clock
            // standing still. The request count must not grow meanwhile; only the second added
            // next lets another attempt start.
            _bed.RunUntil(() => false, 500);
            Assert.Equal(attempt, server.Requests.Count);
            _bed.Advance(1);
        }
        Assert.True(_bed.RunUntil(() => task.IsDone, 10));
        Assert.True(error);
        Assert.Equal(new[] { "/versions.txt?r=0", "/versions.txt?r=1", "/versions.txt?r=2" }, server.Requests.Select(r => r.Url));
    }

    [Fact]
    public void AStalledAnswerIsGivenUpAfterSevenSeconds()
    {
        File.WriteAllBytes(Path.Combine(_root, "slow.bin"), new byte[200_000]);
        _service.Stall(1000);
        bool error = false;
        ulong seen = 0;
        var task = _bed.Start(FileUtils.DownloadAsync(_service.BaseUrl + "slow.bin", 1, _ => Assert.Fail("no answer expected"), () => error = true,
            (bytes, _) => seen = bytes));
        // the clock may move only once the download has seen the bytes sent before the stall
        Assert.True(_bed.RunUntil(() => _service.StalledTransfers == 1 && seen >= 1000));
        // Six seconds without new bytes are still tolerated and the seventh gives the one warning.
        // The further second covers the wait after a failed attempt, after which the single
        // permitted attempt is used up and the error callback runs.
        _bed.Advance(6);
        Assert.Equal(0, Warnings);
        _bed.Advance(1);
        Assert.Equal(1, Warnings);
        _bed.Advance(1);
        Assert.True(_bed.RunUntil(() => task.IsDone, 10));
        Assert.True(error);
        _service.ReleaseStall();
    }

    [Fact]
    public void PostsTheChannelFormAndReadsTheAnswer()
    {
        // The file holds a bare array, while the answer wraps it in an object with code and data.
        // The form names version 110, so of the entries 100 and 120 only 120 comes back.
        File.WriteAllText(Path.Combine(_root, ChannelVersionsAnswer.FileName),
            """[{"svnversion":100,"resversion":"1.0.100"},{"svnversion":120,"resversion":"1.0.120","downloadurl":"http://x/a.zip"}]""");
        var form = new Dictionary<string, string>
        {
            ["_m"] = "GameWeb", ["_f"] = "GetLastestChannelPackageList", ["os"] = "pc", ["channel"] = "pc", ["version"] = "110",
        };
        string? answer = null;
        // No failure callback is passed: a failed post would leave the answer null and break the
        // parse below.
        var task = _bed.Start(FileUtils.DownloadPostAsync(_service.BaseUrl + "cnprd/orrin_api2.php", 5, form, r => answer = r.Text, null, null));
        Assert.True(_bed.RunUntil(() => task.IsDone));
        using var doc = JsonDocument.Parse(answer!);
        Assert.Equal(0, doc.RootElement.GetProperty("code").GetInt32());
        var data = doc.RootElement.GetProperty("data");
        Assert.Equal(1, data.GetArrayLength());
        var entry = data[0].Deserialize<VersionDataCN>()!;
        Assert.Equal(120, entry.svnversion);
        Assert.Equal("http://x/a.zip", entry.GetPatchZipDownloadWebPath());
    }
}
