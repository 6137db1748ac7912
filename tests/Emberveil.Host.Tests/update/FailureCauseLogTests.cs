/*
 * Makes a block download or an archive unpack fail on purpose and checks what was logged at the
 * moment the failure is reported. Each case sets up one fault, starts the operation on the test
 * bed and passes Failed as the failure callback, which copies the lines logged so far. The
 * listener fills the shared list from the static EngineLog event, and the final check looks only
 * at the copy, so a line logged after the callback does not count. A separate test gives bare
 * exceptions to FailureCause.Of.
 */
using Emberveil.DevServices;
using Emberveil.Engine;
using Emberveil.Host;
using ICSharpCode.SharpZipLib.Zip;
using Xunit;

namespace Emberveil.Host.Tests.Update;

/// <summary>
/// Every way a block download or an unpack fails leaves one log line that names the cause, written before the
/// failure reaches the launch (which then opens its error window).
/// </summary>
public sealed class FailureCauseLogTests : IDisposable
{
    const string Password = "246810";
    const string FileName = "patch.zip";
    readonly UpdateTestBed _bed = new();
    readonly ContentService _service = new();
    readonly List<(LogLevel Level, string Text)> _logged = new();
    readonly Action<LogLevel, string> _listener;
    /// <summary>
    /// Null until Failed runs, so the final check can tell a failure that was never reported from
    /// one reported without a cause.
    /// </summary>
    string[]? _loggedAtFailure;

    public FailureCauseLogTests()
    {
        string root = Directory.CreateDirectory(Path.Combine(_bed.Root, "service")).FullName;
        // 4096 bytes more than 1 MiB spill into a second range, so the stall case has two
        // transfers to hold.
        File.WriteAllBytes(Path.Combine(root, FileName), UpdateTestBed.RandomBytes(1048576 + 4096, 5));
        _service.Start(root);
        // Info lines are dropped, leaving only lines that could name a failure. The lock is the
        // one Failed takes, so the list cannot change while it is copied.
        _listener = (level, text) => { if (level != LogLevel.Info) lock (_logged) _logged.Add((level, text)); };
        EngineLog.MessageLogged += _listener;
    }

    public void Dispose()
    {
        // The event is static, so a listener left attached would go on collecting lines from later
        // tests. The empty configuration undoes the margin set by the disk full case, and the
        // service stops before the bed whose folder it serves.
        EngineLog.MessageLogged -= _listener;
        AppConfig.FromValues().Apply();
        _service.Dispose();
        _bed.Dispose();
    }

    void Failed()
    {
        lock (_logged) _loggedAtFailure = _logged.Select(l => l.Text).ToArray();
    }

    [Theory]
    [InlineData("status", "download failed: HTTP status 404 (")]
    [InlineData("missing length", "download failed: no usable Content-Length (")]
    [InlineData("dropped connection", "download failed: dropped connection: Connection closed before the answer was complete (")]
    [InlineData("stall", "download failed: stalled: no new bytes for 7 s (")]
    [InlineData("disk full", "download failed: disk full: ")]
    public void ABlockDownloadNamesWhatFailedIt(string fault, string line)
    {
        string url = _service.BaseUrl + FileName;
        string target = _bed.DataPath + "Patchs/p/p.zip";
        switch (fault)
        {
            case "status": url = _service.BaseUrl + "missing.zip"; break;
            case "missing length": _service.OmitContentLength = true; break;
            case "dropped connection": _service.DropAfterBytes = 1000; break;
            case "stall": _service.Stall(1000); break;
            // a device that answers every write with "no space left"
            case "disk full": target = "/dev/full"; break;
        }
        var task = _bed.Start(FileUtils.DownloadAsync(url, target, 1, null, Failed, null));
        if (fault == "stall")
        {
            // Both transfers must be held before the clock moves; 8 s then takes them past the 7 s
            // limit. A second pair stalls, 4 in all, and needs its own 8 s before the download
            // gives up.
            Assert.True(_bed.RunUntil(() => _service.StalledTransfers == 2));
            _bed.Advance(8);
            Assert.True(_bed.RunUntil(() => _service.StalledTransfers == 4));
            _bed.Advance(8);
        }
        Assert.True(_bed.RunUntil(() => task.IsDone, maxSeconds: 30));
        _service.ReleaseStall();
        AssertOneCauseLineBeforeTheFailure(line);
    }

    [Theory]
    [InlineData("crc", "IEUnMakeZipFile Exception2=archive entry fails its CRC check")]
    [InlineData("disk full", "IEUnMakeZipFile Exception2=disk full: a.txt")]
    [InlineData("missing archive", "IEUnMakeZipFile: the archive is missing: ")]
    public void AnUnpackNamesWhatFailedIt(string fault, string line)
    {
        var version = new VersionData(1, 200, "1.0.2", 1, 0, "");
        string local = version.GetPatchZipLocalPath();
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        // In the missing archive case the folder exists and only the file does not, so the failure
        // is about the archive itself.
        if (fault != "missing archive")
        {
            // The inner block closes the archive, which completes it on disk before its bytes are
            // read back and spoiled.
            using (var zip = new ZipOutputStream(File.Create(local)) { Password = Password })
            {
                // stored, so a flipped byte spoils the content, not its length
                zip.PutNextEntry(new ZipEntry("a.txt") { CompressionMethod = CompressionMethod.Stored });
                byte[] data = UpdateTestBed.RandomBytes(30_000, 4);
                zip.Write(data, 0, data.Length);
            }
            if (fault == "crc")
            {
                byte[] bytes = File.ReadAllBytes(local);
                // The 30,000 stored bytes are nearly the whole file, so a third of the way in lies
                // content, not a header. The XOR flips one bit, so the byte is sure to change.
                bytes[bytes.Length / 3] ^= 0x40;
                File.WriteAllBytes(local, bytes);
            }
            // a margin larger than any disk: the first entry already fails it
            else AppConfig.FromValues(("UnzipFreeSpaceMarginMiB", int.MaxValue.ToString())).Apply();
        }
        var task = _bed.Start(ZipUtils.IEUnMakeZipFile(version, _bed.DataPath, Password, null, null, Failed));
        Assert.True(_bed.RunUntil(() => task.IsDone, 10_000));
        AssertOneCauseLineBeforeTheFailure(line);
    }

    // what the runtime throws for a full disk and a folder it may not write, on Unix (errno) and Windows (HRESULT)
    public static TheoryData<Exception, string> FileSystemFailures => new()
    {
        { new UnauthorizedAccessException("Access to the path '/data/a' is denied."), "read-only folder: Access to the path '/data/a' is denied." },
        { new IOException("Read-only file system : '/data/a'", 30), OperatingSystem.IsWindows() ? "Read-only file system : '/data/a'" : "read-only folder: Read-only file system : '/data/a'" },
        { new IOException("No space left on device : '/data/a'", 28), OperatingSystem.IsWindows() ? "No space left on device : '/data/a'" : "disk full: No space left on device : '/data/a'" },
        { new IOException("There is not enough space on the disk.", unchecked((int)0x80070070)), "disk full: There is not enough space on the disk." },
        { new IOException("disk full: a.txt (5 bytes) would leave less than 10 bytes free"), "disk full: a.txt (5 bytes) would leave less than 10 bytes free" },
        { new InvalidDataException("archive entry is longer than declared"), "archive entry is longer than declared" },
    };

    /// <summary>
    /// The cause is the exception's message, prefixed when the failure is recognised. Codes 28 and
    /// 30 are errno values and get a prefix only off Windows, while 0x80070070 is expected to mean
    /// a full disk on every platform. A message that already starts with "disk full: " does not get
    /// the prefix twice.
    /// </summary>
    [Theory]
    [MemberData(nameof(FileSystemFailures))]
    public void FileSystemFailuresAreNamedAsSuch(Exception e, string cause) => Assert.Equal(cause, FailureCause.Of(e));

    void AssertOneCauseLineBeforeTheFailure(string line)
    {
        Assert.True(_loggedAtFailure != null, "the failure was not reported");
        // Only the start of a line is compared, as the rest varies with the run. A second matching
        // line fails the test just as none does, and the message then shows the lines that were
        // copied.
        Assert.True(_loggedAtFailure!.Count(l => l.StartsWith(line, StringComparison.Ordinal)) == 1, string.Join("\n", _loggedAtFailure!));
    }
}
