/*
 * Runs WebRequest against local files instead of a server. The constructor boots the engine and
 * writes a payload into a temporary folder; xUnit creates a new instance per test, so tests do not
 * share files, and Dispose deletes the folder. Requests are driven to their end by Pump.Finish and
 * then checked for the status codes, headers and errors an HTTP transfer would show.
 */
using Xunit;

namespace Emberveil.Engine.Tests.Web;

public sealed class WebRequestFileTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("ev-file-");
    readonly byte[] _payload = new byte[2_621_440]; // 2.5 MiB
    readonly string _path;

    public WebRequestFileTests()
    {
        Engine.Boot(new HeadlessBackend(), new ManualClock(1.0 / 30.0));
        // A fixed seed gives the same bytes on each run, and random content makes a shifted or
        // repeated block visible.
        new Random(3).NextBytes(_payload);
        // The space in the folder name makes the tests cover escaped and unescaped paths.
        _path = Path.Combine(_dir.FullName, "packed files", "res.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        File.WriteAllBytes(_path, _payload);
    }

    public void Dispose() => _dir.Delete(recursive: true);

    string FileUrl => new Uri(_path).AbsoluteUri; // file:///.../packed%20files/res.bin

    public static TheoryData<string> Addresses => new() { "file-url", "plain-path", "plain-path-with-query", "jar" };

    /// <summary>
    /// Turns a case name into an address, because the temporary path is known only at run time. The
    /// URL form escapes the space as %20, while the plain and jar forms keep it; a query must not
    /// become part of the file name.
    /// </summary>
    string Address(string kind) => kind switch
    {
        "file-url" => FileUrl + "?r=0",
        "plain-path" => _path,
        "plain-path-with-query" => _path + "?r=2",
        _ => "jar:file://" + _dir.FullName + "!/packed files/res.bin",
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void AGetReadsTheWholeFile(string kind)
    {
        var request = Pump.Finish(WebRequest.Get(Address(kind)).Send());
        Assert.False(request.IsNetworkError || request.IsHttpError, request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(_payload, request.Bytes);
    }

    [Fact]
    public void HeadGivesTheFileLength()
    {
        var request = Pump.Finish(WebRequest.Head(FileUrl).Send());
        Assert.Equal(_payload.Length.ToString(), request.GetResponseHeader("Content-Length"));
        Assert.Empty(request.Bytes);
    }

    /// <summary>
    /// The file has 2621440 bytes, so its last index is 2621439. The second range starts at 2097152
    /// and is clipped to 524288 bytes; "-100" means the last 100, starting at 2621340.
    /// </summary>
    [Theory]
    [InlineData("bytes=1048576-2097151", 1048576, 1048576)]
    [InlineData("bytes=2097152-3145727", 2097152, 524288)] // clipped at the end
    [InlineData("bytes=-100", 2621340, 100)]
    public void ARangeIsAnswered206(string range, int first, int length)
    {
        var request = WebRequest.Get(FileUrl);
        request.SetRequestHeader("Range", range);
        Pump.Finish(request.Send());
        Assert.Equal(206, request.ResponseCode);
        Assert.Equal(_payload.AsSpan(first, length).ToArray(), request.Bytes);
        // The header must name the range actually sent, after clipping, and not the one asked for.
        Assert.Equal($"bytes {first}-{first + length - 1}/{_payload.Length}", request.GetResponseHeader("Content-Range"));
    }

    [Fact]
    public void ARangePastTheEndIsAnHttpError()
    {
        var request = WebRequest.Get(FileUrl);
        // The start lies beyond the 2621440 bytes, so there is nothing to clip to and the answer
        // is 416.
        request.SetRequestHeader("Range", "bytes=9999999-");
        Pump.Finish(request.Send());
        Assert.True(request.IsHttpError);
        Assert.Equal(416, request.ResponseCode);
    }

    [Fact]
    public void AMissingFileIsANetworkError()
    {
        var request = Pump.Finish(WebRequest.Get(Path.Combine(_dir.FullName, "nope.bin")).Send());
        Assert.True(request.IsNetworkError);
        // A missing file counts as a failed connection, not a 404, and the error has to name the
        // file.
        Assert.Contains("nope.bin", request.Error);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void AFileCanBeCopiedThroughTheFileHandler()
    {
        // The test does not create the "out" folder, so the download has to.
        var target = Path.Combine(_dir.FullName, "out", "copy.bin");
        var request = WebRequest.Get(FileUrl);
        request.DownloadToFile(target);
        Pump.Finish(request.Send());
        Assert.Equal(_payload, File.ReadAllBytes(target));
        Assert.Equal((ulong)_payload.Length, request.DownloadedBytes);
    }

    [Theory]
    [InlineData("")]
    [InlineData("relative/path.bin")]
    [InlineData("ftp://127.0.0.1/x")]
    public void AnUnusableAddressFailsWithoutThrowing(string url)
    {
        // Send must return normally for an empty, relative or unsupported address; the failure
        // appears on the finished request.
        var request = Pump.Finish(WebRequest.Get(url).Send());
        Assert.True(request.IsNetworkError);
        Assert.NotNull(request.Error);
    }
}
