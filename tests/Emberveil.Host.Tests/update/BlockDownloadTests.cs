/*
 * Checks FileUtils.DownloadAsync against local HTTP servers: a HEAD probe for the size, GETs for
 * ranges of 1 MiB, writes in file order, retries, stop and resume. Start launches the download as
 * an engine task and hands back an Outcome that the callbacks fill while RunUntil steps frames.
 * ContentService serves a file from disk and can stall, drop or leave out the length, while
 * RecordingHttpServer keeps the requests so that URLs and bounds can be compared. Time limits are
 * tested by moving the bed's clock with Advance.
 */
using System.Security.Cryptography;
using Emberveil.DevServices;
using Emberveil.Host;
using Xunit;

namespace Emberveil.Host.Tests.Update;

public sealed class BlockDownloadTests : IDisposable
{
    /// <summary>
    /// 2,621,440 bytes: two full ranges of 1,048,576 and a last one of 524,288, so the tests meet
    /// both full and short ranges.
    /// </summary>
    const int Size = 2 * 1048576 + 524288;
    const string FileName = "patch.zip";
    readonly UpdateTestBed _bed = new();
    readonly ContentService _service = new();
    readonly byte[] _body = UpdateTestBed.RandomBytes(Size, 7);
    readonly string _target;

    /// <summary>
    /// xUnit builds a new instance for each test, so request counts start from zero and the target
    /// does not exist yet.
    /// </summary>
    public BlockDownloadTests()
    {
        string root = Path.Combine(_bed.Root, "service");
        Directory.CreateDirectory(root);
        File.WriteAllBytes(Path.Combine(root, FileName), _body);
        _service.Start(root);
        _target = _bed.DataPath + "Patchs/p/p.zip";
    }

    public void Dispose()
    {
        // The service goes first because the folder it serves lies under the bed's root.
        _service.Dispose();
        _bed.Dispose();
    }

    /// <summary>
    /// Completed stays null and Error false both while the download runs and after a silent stop,
    /// so only the task tells these two apart.
    /// </summary>
    sealed class Outcome
    {
        public ulong? Completed;
        public bool Error;
        public ulong LastBytes;
        public float LastFraction;
        public bool Ended => Completed != null || Error;
    }

    (Outcome, Emberveil.Engine.TaskHandle) Start(string url, int retryCount = FileUtils.Max_Err_Times)
    {
        var o = new Outcome();
        var task = _bed.Start(FileUtils.DownloadAsync(url, _target, retryCount, n => o.Completed = n, () => o.Error = true,
            (bytes, fraction) => { o.LastBytes = bytes; o.LastFraction = fraction; }));
        return (o, task);
    }

    string Url => _service.BaseUrl + FileName;

    string TargetMd5() => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(_target)));

    string BodyMd5 => Convert.ToHexStringLower(MD5.HashData(_body));

    [Fact]
    public void TwoAndAHalfMebibytesArriveAsThreeRanges()
    {
        var (o, task) = Start(Url);
        Assert.True(_bed.RunUntil(() => task.IsDone));
        Assert.Equal((ulong)Size, o.Completed);
        Assert.Equal(BodyMd5, TargetMd5());
        Assert.Equal(1, _service.RequestCount("/" + FileName, "HEAD"));
        Assert.Equal(3, _service.RequestCount("/" + FileName, "GET"));
        Assert.InRange(o.LastFraction, 0f, 1f);
        Assert.InRange(o.LastBytes, 0UL, (ulong)Size);
    }

    [Fact]
    public void TheRangesArriveAndAreWrittenWhileNoFrameRunsAndTheFramesOnlyReportTheEnd()
    {
        // 8 MiB plus 100 bytes makes nine ranges, the last of only 100 bytes.
        byte[] body = UpdateTestBed.RandomBytes(8 * 1048576 + 100, 11);
        using var server = new RecordingHttpServer(body);
        var (o, task) = Start(server.Url(FileName));
        // frames run only until the size is known and the target is open
        Assert.True(_bed.RunUntil(() => File.Exists(_target)));

        // This loop sleeps in real time and steps no frame, so the file can grow only through work
        // done off the frame loop.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline && new FileInfo(_target).Length < body.Length) Thread.Sleep(5);
        Assert.Equal(body, File.ReadAllBytes(_target));
        // All bytes are on disk, yet completion is still unreported because the callback needs a
        // frame.
        Assert.Null(o.Completed);

        // the worker closes the file just after its last write; the frames then only report
        Assert.True(_bed.RunUntil(() => task.IsDone, maxFrames: 10_000));
        Assert.Equal((ulong)body.Length, o.Completed);
    }

    [Fact]
    public void RangesAreAskedWithTheCacheParametersAndExactBounds()
    {
        using var server = new RecordingHttpServer(_body);
        var (o, task) = Start(server.Url(FileName));
        Assert.True(_bed.RunUntil(() => task.IsDone));
        Assert.Equal((ulong)Size, o.Completed);
        var requests = server.Requests.ToArray();
        Assert.Equal(("HEAD", "/" + FileName + "?rh=0", (string?)null), requests[0]);
        // Bounds are inclusive, so the last is 2,621,440 - 1. The ranges are fetched side by side
        // and may be recorded in any order; sorting by length and then by text restores file
        // order.
        Assert.Equal(new[] { "bytes=0-1048575", "bytes=1048576-2097151", "bytes=2097152-2621439" },
            requests.Skip(1).Select(r => r.Range ?? "").OrderBy(r => r.Length).ThenBy(r => r, StringComparer.Ordinal));
        Assert.All(requests.Skip(1), r => Assert.Equal("/" + FileName + "?rc=0", r.Url));
    }

    [Fact]
    public void RangesBehindALateOneKeepArrivingWithThreeInFlightAndAreWrittenInOrder()
    {
        byte[] body = UpdateTestBed.RandomBytes(8 * 1048576 + 100, 9);
        using var server = new RecordingHttpServer(body) { HoldFirstRange = true };
        var (o, task) = Start(server.Url(FileName));
        int Gets() => server.Requests.Count(r => r.Method == "GET");

        // the first range is late: the next five arrive meanwhile and wait in memory, none is written before it
        Assert.True(_bed.RunUntil(() => Gets() == 6, maxSeconds: 20));
        // Progress counts bytes received, not written: it reaches 5 MiB while the file is still
        // empty.
        Assert.True(_bed.RunUntil(() => o.LastBytes >= 5 * 1048576, maxSeconds: 20));
        // Twenty more frames give a seventh GET the chance to show up; none may, as the window
        // ends five ranges past the held one.
        for (int i = 0; i < 20; i++) Emberveil.Engine.Engine.Step();
        Assert.Equal(6, Gets());
        Assert.Equal(0, new FileInfo(_target).Length);

        server.Release();
        Assert.True(_bed.RunUntil(() => task.IsDone));
        Assert.Equal((ulong)body.Length, o.Completed);
        Assert.Equal(body, File.ReadAllBytes(_target));
        // Eight full ranges and the 100-byte tail, so no range was asked twice.
        Assert.Equal(9, Gets());
        Assert.InRange(server.MostGetsAtOnce, 1, 3);
    }

    [Fact]
    public void AShortRangeIsRetriedNotWritten()
    {
        using var server = new RecordingHttpServer(_body) { ShortFirstAnswer = true };
        var (o, task) = Start(server.Url(FileName));
        Assert.True(_bed.RunUntil(() => task.IsDone));
        Assert.Equal((ulong)Size, o.Completed);
        Assert.Equal(BodyMd5, TargetMd5());
        var gets = server.Requests.Where(r => r.Method == "GET").ToArray();
        // Three GETs of the first attempt plus three whose URL ends in ?r=1.
        Assert.Equal(6, gets.Length);
        Assert.Equal(3, gets.Count(r => r.Url.EndsWith("?r=1", StringComparison.Ordinal)));
    }

    [Fact]
    public void AServerIgnoringRangesFailsTheDownloadWithoutWritingAnything()
    {
        using var server = new RecordingHttpServer(_body) { IgnoreRanges = true };
        var (o, task) = Start(server.Url(FileName), 2);
        Assert.True(_bed.RunUntil(() => task.IsDone));
        Assert.True(o.Error);
        // The target is opened before any range is accepted, so it exists with length 0 even
        // though the download failed.
        Assert.Equal(0, new FileInfo(_target).Length);
    }

    [Fact]
    public void AStalledRangeIsAskedAgainAfterSevenSeconds()
    {
        _service.Stall(4096);
        var (o, task) = Start(Url);
        // the clock may move only once the download has seen every range's first bytes, or their stamps move too
        Assert.True(_bed.RunUntil(() => _service.StalledTransfers == 3 && o.LastBytes >= 3 * 4096));
        // At seven seconds exactly nothing is asked again; the second added below passes the
        // limit, and three repeated GETs bring the count from 3 to 6.
        _bed.Advance(7);
        Assert.Equal(3, _service.RequestCount("/" + FileName, "GET"));
        Assert.False(o.Ended);

        _bed.Advance(1);
        Assert.True(_bed.RunUntil(() => _service.RequestCount("/" + FileName, "GET") == 6));
        _service.ReleaseStall();
        Assert.True(_bed.RunUntil(() => task.IsDone));
        Assert.Equal((ulong)Size, o.Completed);
        Assert.Equal(BodyMd5, TargetMd5());
    }

    [Fact]
    public void WithoutAUsableContentLengthTheDownloadFailsAfterTheLastProbe()
    {
        _service.OmitContentLength = true;
        var (o, task) = Start(Url);
        Assert.True(_bed.RunUntil(() => task.IsDone));
        Assert.True(o.Error);
        // An answer without a length counts as a failed probe, so the HEAD is repeated up to the
        // default retry count; with no size there are no ranges to ask for.
        Assert.Equal(FileUtils.Max_Err_Times, _service.RequestCount("/" + FileName, "HEAD"));
        Assert.Equal(0, _service.RequestCount("/" + FileName, "GET"));
    }

    [Fact]
    public void AFailingProbeWaitsASecondBetweenAttempts()
    {
        var (o, task) = Start(_service.BaseUrl + "missing.zip", 2);
        Assert.True(_bed.RunUntil(() => _service.RequestCount("/missing.zip", "HEAD") == 1));
        // The condition is never true, so this just runs 2000 frames, and its result is ignored on
        // purpose. Frames alone must not bring the second probe; the clock has to move.
        _bed.RunUntil(() => false, 2000);
        Assert.Equal(1, _service.RequestCount("/missing.zip", "HEAD"));
        _bed.Advance(1);
        Assert.True(_bed.RunUntil(() => task.IsDone));
        Assert.Equal(2, _service.RequestCount("/missing.zip", "HEAD"));
        Assert.True(o.Error);
    }

    [Fact]
    public void AFileAlreadyCompleteFinishesWithoutARangeRequest()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
        // The full body is in place beforehand, so the probe is the only request needed before
        // completion is reported.
        File.WriteAllBytes(_target, _body);
        var (o, task) = Start(Url);
        Assert.True(_bed.RunUntil(() => task.IsDone));
        Assert.Equal((ulong)Size, o.Completed);
        Assert.Equal(0, _service.RequestCount("/" + FileName, "GET"));
    }

    [Fact]
    public void TheStopFlagEndsTheDownloadSilentlyAndALaterOneResumes()
    {
        // the first range arrives, the later ones hang as if the connection died
        using var dying = new RecordingHttpServer(_body) { HoldLaterRanges = true };
        var (first, task) = Start(dying.Url(FileName));
        // Waits for the first range to be on disk, so the stop comes with exactly 1 MiB to keep.
        Assert.True(_bed.RunUntil(() => File.Exists(_target) && new FileInfo(_target).Length >= 1048576));
        FileUtils.isStop = true;
        Assert.True(_bed.RunUntil(() => task.IsDone, 10));
        // A stop calls neither callback, although the task itself is done.
        Assert.False(first.Ended);
        long kept = new FileInfo(_target).Length;
        Assert.Equal(1048576, kept);
        Assert.Equal(_body.AsSpan(0, (int)kept).ToArray(), File.ReadAllBytes(_target));

        var (second, again) = Start(Url);
        Assert.True(_bed.RunUntil(() => again.IsDone));
        Assert.Equal((ulong)Size, second.Completed);
        Assert.Equal(BodyMd5, TargetMd5());
        // The 1,572,864 missing bytes take one full range and one of 524,288; a restart from zero
        // would need three GETs.
        Assert.Equal(2, _service.RequestCount("/" + FileName, "GET"));
    }

    [Fact]
    public void ConnectionsBrokenMidRangeFailTheDownloadAndALaterOneCompletes()
    {
        // Less than the smallest range (524,288 bytes), so no range can arrive whole and nothing
        // may reach the file.
        _service.DropAfterBytes = 500_000;
        var (o, task) = Start(Url, 2);
        Assert.True(_bed.RunUntil(() => task.IsDone));
        Assert.True(o.Error);
        Assert.Equal(0, new FileInfo(_target).Length);
        Assert.True(_service.DroppedTransfers >= 3);

        // -1 turns the dropping off, so the same service can now deliver whole ranges.
        _service.DropAfterBytes = -1;
        // Here again is the outcome and second the task, the other way round from the stop test.
        var (again, second) = Start(Url, 2);
        Assert.True(_bed.RunUntil(() => second.IsDone));
        Assert.Equal((ulong)Size, again.Completed);
        Assert.Equal(BodyMd5, TargetMd5());
    }
}
