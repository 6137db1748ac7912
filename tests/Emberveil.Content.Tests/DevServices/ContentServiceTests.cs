/*
 * Exercises the content service over real loopback connections: byte ranges, HEAD, path and link
 * checks, request counts and injected faults. Ordinary requests go through HttpClient. RawHttp is
 * used where the exact request path, the raw body or a cut connection matters, because HttpClient
 * would tidy the path or throw. Every case gets a fresh fixture from xUnit, so counters and fault
 * settings start clean, and faults are set before the request they should hit.
 */
using Xunit;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Emberveil.DevServices;

namespace Emberveil.Content.Tests.DevServices;

public sealed class ContentServiceTests : IDisposable
{
    readonly ContentServiceFixture _f = new();
    ContentService Service => _f.Service;

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("/outlink/secret.txt", 403)]
    [InlineData("/secretlink.txt", 403)]
    [InlineData("/inlink.bin", 200)]
    public async Task SymbolicLinksAreFollowedOnlyInsideTheRoot(string path, int status)
    {
        string outside = Path.Combine(_f.Dir, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        Directory.CreateSymbolicLink(Path.Combine(_f.Root, "outlink"), outside);
        File.CreateSymbolicLink(Path.Combine(_f.Root, "secretlink.txt"), Path.Combine(outside, "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(_f.Root, "inlink.bin"), Path.Combine(_f.Root, "a.bin"));
        var answer = await RawHttp.SendAsync(_f.Port, $"GET {path} HTTP/1.1\r\nHost: x\r\n");
        Assert.Equal(status, answer.Status);
        // Both refused paths contain the word themselves, so this also fails if the error body
        // repeats the requested path.
        Assert.DoesNotContain("secret", System.Text.Encoding.ASCII.GetString(answer.Body));
    }

    [Fact]
    public async Task AConnectionThatSendsNoHeadInTimeIsClosed()
    {
        // Set before connecting, so that it governs this connection. The bytes sent below hold a
        // request line but no blank line, which leaves the head unfinished and lets the timeout
        // run out.
        Service.HeadTimeout = TimeSpan.FromMilliseconds(300);
        using var client = new System.Net.Sockets.TcpClient();
        await client.ConnectAsync("127.0.0.1", _f.Port);
        var stream = client.GetStream();
        await stream.WriteAsync("GET /a.bin HTTP/1.1\r\n"u8.ToArray());
        // Keeps the test from waiting forever. If the service does not close, the read is
        // cancelled and that exception is not caught, so the test fails.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var started = DateTime.UtcNow;
        int n;
        // A close may show up as a read of zero bytes or as a connection reset. Both count as
        // closed here.
        try { n = await stream.ReadAsync(new byte[16], limit.Token); }
        catch (IOException) { n = 0; }
        Assert.Equal(0, n);
        Assert.InRange(DateTime.UtcNow - started, TimeSpan.Zero, TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task HeadGivesLengthWithoutBody()
    {
        using var answer = await _f.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "a.bin?rh=0"));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(10000, answer.Content.Headers.ContentLength);
        Assert.Empty(await answer.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("/none.bin", 404)]
    [InlineData("/../secret.txt", 403)]
    public async Task HeadOfAnErrorAnswerCarriesNoBody(string path, int status)
    {
        // bytes after a head answer would be read as the start of the next answer on a kept-alive connection
        var answer = await RawHttp.SendAsync(_f.Port, $"HEAD {path} HTTP/1.1\r\nHost: x\r\n");
        Assert.Equal(status, answer.Status);
        Assert.Empty(answer.Body);
        // HttpClient pools its connections, so the GET that follows can reuse the one that carried
        // this HEAD and would then trip over stray body bytes.
        using (var head = await _f.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "none.bin"))) Assert.Equal(HttpStatusCode.NotFound, head.StatusCode);
        Assert.Equal(_f.Plain, await _f.Http.GetByteArrayAsync("a.bin"));
    }

    /// <summary>
    /// The file has 10000 bytes, so its last offset is 9999. An open range from 9990 gives 10
    /// bytes, the suffix form -5 starts at 10000 - 5 = 9995, and an end of 20000 is cut back to
    /// 9999, which leaves one byte.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-99", 0, 100)]
    [InlineData("bytes=9990-", 9990, 10)]
    [InlineData("bytes=-5", 9995, 5)]
    [InlineData("bytes=9999-20000", 9999, 1)]
    [InlineData("bytes=4096-8191", 4096, 4096)]
    public async Task SingleRangeGives206WithThatSlice(string range, int start, int length)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "a.bin?rc=0");
        request.Headers.TryAddWithoutValidation("Range", range);
        using var answer = await _f.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, answer.StatusCode);
        // The end in Content-Range is inclusive, hence the minus one: start 9990 with length 10
        // reads as bytes 9990-9999/10000.
        Assert.Equal($"bytes {start}-{start + length - 1}/10000", answer.Content.Headers.GetValues("Content-Range").Single());
        Assert.Equal(_f.Plain.AsSpan(start, length).ToArray(), await answer.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Offset 10000 is the first one past the end. With no byte to return, the answer gives only
    /// the file's size, so a client can correct its range.
    /// </summary>
    [Theory]
    [InlineData("bytes=10000-")]
    [InlineData("bytes=20000-30000")]
    public async Task RangeBeyondTheFileGives416(string range)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "a.bin");
        request.Headers.TryAddWithoutValidation("Range", range);
        using var answer = await _f.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, answer.StatusCode);
        Assert.Equal("bytes */10000", answer.Content.Headers.GetValues("Content-Range").Single());
    }

    [Theory]
    [InlineData("a.bin?r=3")]
    [InlineData("a.bin?rh=0")]
    [InlineData("a.bin?rc=0&other=x")]
    public async Task QueryIsIgnoredAndCountedUnderThePath(string target)
    {
        Assert.Equal(_f.Plain, await _f.Http.GetByteArrayAsync(target));
        // The count is looked up by path with a leading slash and without the query. The call
        // without a method adds up all methods, and here the GET is the only request.
        Assert.Equal(1, Service.RequestCount("/a.bin", "GET"));
        Assert.Equal(1, Service.RequestCount("/a.bin"));
    }

    /// <summary>
    /// Covers plain and percent-encoded dots, slashes and backslashes, a doubled leading slash and
    /// a drive letter. These go out through RawHttp because HttpClient would resolve the dot
    /// segments before sending. The answer must be 403, not 404, whether or not the target exists.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/sub/..%2f..%2fsecret.txt")]
    [InlineData("/sub/%2E%2E/%2E%2E/secret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("//etc/passwd")]
    [InlineData("/%2fetc%2fpasswd")]
    [InlineData("/C:/secret.txt")]
    public async Task PathsLeavingTheRootAreRefused(string path)
    {
        var answer = await RawHttp.SendAsync(_f.Port, $"GET {path} HTTP/1.1\r\nHost: x\r\n");
        Assert.Equal(403, answer.Status);
        Assert.DoesNotContain("outside", System.Text.Encoding.UTF8.GetString(answer.Body));
    }

    [Fact]
    public async Task FilesInSubfoldersAreServed()
    {
        var answer = await RawHttp.SendAsync(_f.Port, "GET /sub/x.txt?r=0 HTTP/1.1\r\nHost: x\r\n");
        Assert.Equal(200, answer.Status);
        Assert.Equal("inside", System.Text.Encoding.UTF8.GetString(answer.Body));
        // A missing file inside the root is 404, unlike the 403 for a path that leaves it.
        Assert.Equal(404, (await RawHttp.SendAsync(_f.Port, "GET /sub/none.txt HTTP/1.1\r\n")).Status);
    }

    [Fact]
    public async Task RequestsAreCountedPerPathAndMethod()
    {
        await _f.Http.GetByteArrayAsync("patch/p.zip?rc=0");
        await _f.Http.GetByteArrayAsync("patch/p.zip?r=1");
        using (await _f.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "patch/p.zip?rh=0"))) { }
        Assert.Equal(2, Service.RequestCount("/patch/p.zip", "GET"));
        Assert.Equal(1, Service.RequestCount("/patch/p.zip", "HEAD"));
        Assert.Equal(3, Service.RequestCount("/patch/p.zip"));
        Service.ResetCounts();
        Assert.Equal(0, Service.RequestCount("/patch/p.zip"));
    }

    [Fact]
    public async Task StallHoldsTheTransferUntilReleased()
    {
        // Lets 1000 bytes of the body through and then holds the transfer.
        Service.Stall(1000);
        // Returns once the headers are in. The default option would wait for the whole body, which
        // cannot arrive before the stall is released.
        using var answer = await _f.Http.GetAsync("a.bin", HttpCompletionOption.ResponseHeadersRead);
        var body = await answer.Content.ReadAsStreamAsync();
        var first = new byte[1000];
        await body.ReadExactlyAsync(first);
        Assert.Equal(_f.Plain.AsSpan(0, 1000).ToArray(), first);
        // The service reaches the stall on its own schedule, so the counter is polled and not read
        // once.
        Assert.True(Wait.Until(() => Service.StalledTransfers == 1));
        Service.ReleaseStall();
        var rest = new MemoryStream();
        await body.CopyToAsync(rest);
        Assert.Equal(_f.Plain.AsSpan(1000).ToArray(), rest.ToArray());
        Assert.Equal(0, Service.StalledTransfers);
    }

    [Fact]
    public async Task DropCutsTheBodyAfterTheGivenBytes()
    {
        Service.DropAfterBytes = 500;
        var answer = await RawHttp.SendAsync(_f.Port, "GET /a.bin HTTP/1.1\r\n");
        // The header still promises all 10000 bytes although only 500 arrive, which is how a
        // client can tell that the transfer was cut.
        Assert.Equal("10000", answer.Headers["Content-Length"]);
        Assert.Equal(_f.Plain.AsSpan(0, 500).ToArray(), answer.Body);
        Assert.Equal(1, Service.DroppedTransfers);
    }

    [Fact]
    public async Task FaultPathFilterSparesOtherFiles()
    {
        // Limits the fault to paths that match .zip. The 10000 bytes of a.bin therefore arrive
        // whole despite the 10-byte limit, while the archive is cut and HttpClient throws.
        Service.FaultPathFilter = ".zip";
        Service.DropAfterBytes = 10;
        Assert.Equal(_f.Plain, await _f.Http.GetByteArrayAsync("a.bin"));
        await Assert.ThrowsAnyAsync<Exception>(() => _f.Http.GetByteArrayAsync("patch/p.zip"));
    }

    [Fact]
    public async Task CorruptArchivesDifferInContentButNotLengthAndRangesAgree()
    {
        Service.CorruptArchives = true;
        var whole = await _f.Http.GetByteArrayAsync("patch/p.zip");
        Assert.Equal(_f.Archive.Length, whole.Length);
        Assert.NotEqual(_f.Archive, whole);
        var request = new HttpRequestMessage(HttpMethod.Get, "patch/p.zip");
        // Both ends are inclusive, so 4000 to 9000 is 5001 bytes. The slice must equal the same
        // part of the damaged whole, so the damage has to be identical from request to request;
        // otherwise a download pieced together from ranges would not match a single one.
        request.Headers.Range = new RangeHeaderValue(4000, 9000);
        using var answer = await _f.Http.SendAsync(request);
        Assert.Equal(whole.AsSpan(4000, 5001).ToArray(), await answer.Content.ReadAsByteArrayAsync());
        Assert.Equal(_f.Plain, await _f.Http.GetByteArrayAsync("a.bin"));
    }

    [Fact]
    public async Task OmittedContentLengthDelimitsTheBodyByClosing()
    {
        Service.OmitContentLength = true;
        using (var head = await _f.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "a.bin")))
            Assert.Null(head.Content.Headers.ContentLength);
        // With no length announced, the end of the connection is the only mark of the end of the
        // body, so the service has to close it after the last byte.
        var answer = await RawHttp.SendAsync(_f.Port, "GET /a.bin HTTP/1.1\r\n");
        Assert.False(answer.Headers.ContainsKey("Content-Length"));
        Assert.Equal(_f.Plain, answer.Body);
    }

    [Fact]
    public async Task KeepAliveServesSeveralRequestsOnOneConnection()
    {
        // Each request is awaited before the next, so the client can reuse its connection. The
        // differing queries still add up under one path.
        for (int i = 0; i < 5; i++) Assert.Equal(_f.Plain, await _f.Http.GetByteArrayAsync($"a.bin?r={i}"));
        Assert.Equal(5, Service.RequestCount("/a.bin"));
    }
}
