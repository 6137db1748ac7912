/*
 * Runs web requests against an HTTP server held in the test process and checks what each request
 * reports afterwards: status, bytes, headers, progress and error text. The constructor boots the
 * engine without a window and starts the server, whose answer depends on the path asked for. A
 * test builds a request, sends it and lets Pump drive it until it is done or a condition holds,
 * and only then reads the result. Where the sending side matters, the test also looks at the
 * requests the server recorded.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit;
using static Emberveil.Engine.Tests.Web.TestHttpServer;

namespace Emberveil.Engine.Tests.Web;

/// <summary>
/// xUnit builds a new instance for each test case, so every case has a server of its own; that is
/// why a test can call Single() on the recorded requests.
/// </summary>
public sealed class WebRequestHttpTests : IDisposable
{
    /// <summary>
    /// 3,145,851 bytes: three full blocks of 1,048,576 and a tail of 123, so the last valid offset
    /// is 3,145,850 and a test that reads by blocks also meets a short one.
    /// </summary>
    static readonly byte[] Payload = MakePayload(3 * 1024 * 1024 + 123);
    readonly TestHttpServer _server;

    public WebRequestHttpTests()
    {
        Engine.Boot(new HeadlessBackend(), new ManualClock(1.0 / 30.0));
        // The query takes no part in the match, as "/file.bin?rc=0" is expected to reach the
        // "/file.bin" arm. "/norange" answers 200 with the whole payload even when a range was
        // asked for, and "/form" echoes the body it was sent.
        _server = new TestHttpServer(request => request.Path switch
        {
            "/file.bin" => Reply.Ok(Payload),
            "/missing" => Reply.Code(404),
            "/broken" => Reply.Code(500),
            "/close" => new Reply(200, Payload, Behaviour.CloseMidBody),
            "/stall" => new Reply(200, Payload, Behaviour.StallMidBody),
            "/form" => Reply.Ok(request.Body),
            "/norange" => new Reply(200, Payload, HonourRange: false),
            "/text" => new Reply(200, Encoding.Latin1.GetBytes("caf\u00e9"),
                Headers: new Dictionary<string, string> { ["Content-Type"] = "text/plain; charset=iso-8859-1" }),
            _ => Reply.Code(404),
        });
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// The fixed seed gives the same bytes on every run, and their irregular pattern makes a block
    /// taken from the wrong offset show up in a comparison.
    /// </summary>
    static byte[] MakePayload(int size)
    {
        var bytes = new byte[size];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The length can come only from the header here, since no body arrives; progress must still
    /// end at 1 although nothing was downloaded.
    /// </summary>
    [Fact]
    public void HeadGivesTheContentLengthWithoutABody()
    {
        var request = Pump.Finish(WebRequest.Head(_server.Url("/file.bin?rh=0")).Send());
        Assert.False(request.IsNetworkError || request.IsHttpError, request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(Payload.Length.ToString(), request.GetResponseHeader("content-length"));
        Assert.Empty(request.Bytes);
        Assert.Equal(1f, request.Progress);
        Assert.Equal("HEAD", _server.Requests.Single().Method);
    }

    /// <summary>
    /// Both ends of a range are inclusive, hence the + 1 in the lengths: 0 to 1048575 is 1,048,576
    /// bytes, and 3145728 to 3145850 is 123.
    /// </summary>
    [Theory]
    [InlineData(0L, 1048575L)]
    [InlineData(2097152L, 3145727L)]
    [InlineData(3145728L, 3145850L)] // the last, short block
    public void RangeIsAnswered206WithExactlyThoseBytes(long first, long last)
    {
        var request = WebRequest.Get(_server.Url("/file.bin?rc=0"));
        request.SetRequestHeader("Range", $"bytes={first}-{last}");
        Pump.Finish(request.Send());
        Assert.False(request.IsNetworkError || request.IsHttpError, request.Error);
        Assert.Equal(206, request.ResponseCode);
        Assert.Equal(Payload.AsSpan((int)first, (int)(last - first + 1)).ToArray(), request.Bytes);
        Assert.Equal((ulong)(last - first + 1), request.DownloadedBytes);
        Assert.Equal($"bytes {first}-{last}/{Payload.Length}", request.GetResponseHeader("Content-Range"));
    }

    /// <summary>
    /// Returns the finished request undisposed: the caller reads Body first and must then dispose
    /// it to release the buffer.
    /// </summary>
    WebRequest PooledRange(long first, long last)
    {
        var request = WebRequest.Get(_server.Url("/file.bin?rc=0"));
        request.PooledBody = true;
        request.SetRequestHeader("Range", $"bytes={first}-{last}");
        return Pump.Finish(request.Send());
    }

    [Theory]
    [InlineData(0L, 1048575L)]
    [InlineData(3145728L, 3145850L)] // a short block: the pool's buffer is larger than the body
    public void APooledBodyHoldsExactlyTheRangesBytes(long first, long last)
    {
        var request = PooledRange(first, last);
        Assert.False(request.IsNetworkError || request.IsHttpError, request.Error);
        var expected = Payload.AsSpan((int)first, (int)(last - first + 1)).ToArray();
        Assert.Equal(expected, request.Body.ToArray());
        Assert.Equal(expected, request.Bytes);
        // Body is a view that ends with the request, so the expected bytes are compared before
        // this call and the view must be empty after it.
        request.Dispose();
        Assert.True(request.Body.IsEmpty);
    }

    [Fact]
    public void APooledBufferIsReusedOnlyAfterItsRequestIsDisposed()
    {
        var kept = PooledRange(0, 1048575);
        // Blocks 1 to 3 of the payload; Math.Min cuts the last one at offset 3145850, so it holds
        // 123 bytes instead of a full block.
        var others = Enumerable.Range(1, 3).Select(i => PooledRange(i * 1048576L, Math.Min(Payload.Length - 1, i * 1048576L + 1048575))).ToList();
        foreach (var other in others) other.Dispose();
        var again = Enumerable.Range(1, 3).Select(i => PooledRange(i * 1048576L, Math.Min(Payload.Length - 1, i * 1048576L + 1048575))).ToList();
        // the ranges asked while the first was kept never wrote into its buffer; those asked after the others were
        // disposed may reuse theirs and still hold their own bytes
        Assert.Equal(Payload.AsSpan(0, 1048576).ToArray(), kept.Body.ToArray());
        // again[0] holds block 1, not block 0, which is why the payload offset is (i + 1) blocks.
        for (int i = 0; i < again.Count; i++)
            Assert.Equal(Payload.AsSpan((i + 1) * 1048576, again[i].Body.Length).ToArray(), again[i].Body.ToArray());
        kept.Dispose();
        foreach (var request in again) request.Dispose();
    }

    /// <summary>
    /// The server did answer, so this counts as an HTTP error and not a network error; the two
    /// flags are kept apart.
    /// </summary>
    [Theory]
    [InlineData("/missing", 404)]
    [InlineData("/broken", 500)]
    public void AnErrorStatusIsAnHttpErrorWithItsStatusLine(string path, int status)
    {
        var request = Pump.Finish(WebRequest.Get(_server.Url(path)).Send());
        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(status, request.ResponseCode);
        Assert.Contains(status.ToString(), request.Error);
        Assert.Equal("status " + status, request.Text); // the error page is still readable
    }

    /// <summary>
    /// The 200 status has already arrived when the connection drops, so the failure shows only in
    /// the body: fewer bytes than the payload's length.
    /// </summary>
    [Fact]
    public void AConnectionClosedMidBodyIsANetworkError()
    {
        var request = Pump.Finish(WebRequest.Get(_server.Url("/close")).Send());
        Assert.True(request.IsNetworkError);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.True(request.DownloadedBytes < (ulong)Payload.Length);
    }

    [Fact]
    public void NoServerIsANetworkErrorWithoutStatus()
    {
        // bound but not listening: connects are refused, and no other program is handed the port meanwhile
        using var refusing = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port; the socket stays open until the method ends,
        // which keeps that port reserved during the request.
        refusing.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int closedPort = ((IPEndPoint)refusing.LocalEndPoint!).Port;
        var request = Pump.Finish(WebRequest.Get($"http://127.0.0.1:{closedPort}/x").Send());
        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal("Cannot connect to destination host", request.Error);
    }

    [Fact]
    public void AStalledTransferShowsPartialProgressThenTimesOut()
    {
        var request = WebRequest.Get(_server.Url("/stall"));
        request.Timeout = 1;
        request.Send();
        // Also stops when the request is done, so a timeout that comes before half the payload
        // ends the wait instead of failing it.
        Assert.True(Pump.Until(() => request.DownloadedBytes >= (ulong)Payload.Length / 2 || request.IsDone));
        // On a slow machine the timeout may already have passed, and then there is no partial
        // state left to check. Otherwise about half of the payload is in, so progress lies near
        // 0.5.
        if (!request.IsDone)
        {
            Assert.InRange(request.Progress, 0.45f, 0.55f);
            Assert.Equal(Payload.Length, request.ExpectedLength);
        }
        Pump.Finish(request);
        Assert.True(request.IsNetworkError);
        Assert.Equal(WebRequest.TimeoutText, request.Error);
        // A timeout and an abort are both network errors; IsAborted and the error text tell them
        // apart.
        Assert.False(request.IsAborted);
    }

    [Fact]
    public void DisposeAbortsTheTransferAndTheServerSeesTheConnectionClose()
    {
        var request = WebRequest.Get(_server.Url("/stall")).Send();
        // Waits for the first bytes so that Dispose meets a transfer in progress; the stalled
        // answer cannot complete by itself in the meantime.
        Assert.True(Pump.Until(() => request.DownloadedBytes > 0));
        request.Dispose();
        Assert.True(Pump.Until(() => _server.ClientHungUp.IsCompleted), "the server never saw the connection close");
        Pump.Finish(request);
        Assert.True(request.IsAborted);
        Assert.True(request.IsNetworkError);
        Assert.Equal(WebRequest.AbortedText, request.Error);
        // Some bytes had arrived before the abort, yet none may be readable afterwards.
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void AFormPostCarriesTheFieldsAndHeaders()
    {
        // The values hold the form's own separators. An unescaped & would make "c" a field without
        // a value, and an unescaped = would cut the second value short when the body is split
        // below.
        var form = new Dictionary<string, string> { ["name"] = "a b&c", ["word"] = "\u4e2d\u6587=1" };
        var request = WebRequest.PostForm(_server.Url("/form"), form);
        request.SetRequestHeader("X-Channel", "juhe");
        Pump.Finish(request.Send());
        Assert.False(request.IsNetworkError || request.IsHttpError, request.Error);
        var seen = _server.Requests.Single();
        Assert.Equal("POST", seen.Method);
        Assert.Equal("juhe", seen.Header("X-Channel"));
        Assert.StartsWith("application/x-www-form-urlencoded", seen.Header("Content-Type"));
        var fields = Encoding.ASCII.GetString(seen.Body).Split('&')
            .Select(p => p.Split('='))
            .ToDictionary(p => WebUtility.UrlDecode(p[0]), p => WebUtility.UrlDecode(p[1]));
        Assert.Equal(form, fields);
    }

    /// <summary>
    /// In Latin-1 the last letter is the single byte E9, which is not valid UTF-8 at the end of a
    /// text, so the test passes only if the charset in Content-Type is followed.
    /// </summary>
    [Fact]
    public void TextFollowsTheAnswersCharset()
    {
        var request = Pump.Finish(WebRequest.Get(_server.Url("/text")).Send());
        Assert.Equal("caf\u00e9", request.Text);
    }

    [Fact]
    public void ARangeCanBeAppendedToAFileWithoutHoldingItInMemory()
    {
        var dir = Directory.CreateTempSubdirectory("ev-web-");
        try
        {
            var path = Path.Combine(dir.FullName, "part", "archive.zip");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, Payload.AsSpan(0, 1000).ToArray());
            var request = WebRequest.Get(_server.Url("/file.bin"));
            // An open-ended range: everything from offset 1000 on, which continues the 1000 bytes
            // already in the file. DownloadedBytes counts this transfer's 3,144,851 bytes, not the
            // file's full size.
            request.SetRequestHeader("Range", "bytes=1000-");
            request.DownloadToFile(path, append: true);
            Pump.Finish(request.Send());
            Assert.False(request.IsNetworkError || request.IsHttpError, request.Error);
            Assert.Empty(request.Bytes);
            Assert.Equal((ulong)(Payload.Length - 1000), request.DownloadedBytes);
            Assert.Equal(Payload, File.ReadAllBytes(path));
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>
    /// Appending either answer would spoil the partial file: an error page is not payload, and a
    /// 200 starts again at offset 0 instead of 1000. The second case has a good status, so it must
    /// be reported as a network error.
    /// </summary>
    [Theory]
    [InlineData("/missing", true)]
    [InlineData("/norange", false)]
    public void AnErrorOrAnIgnoredRangeNeverLandsInTheTargetFile(string path, bool httpError)
    {
        var dir = Directory.CreateTempSubdirectory("ev-web-");
        try
        {
            var target = Path.Combine(dir.FullName, "archive.zip");
            File.WriteAllBytes(target, Payload.AsSpan(0, 1000).ToArray());
            var request = WebRequest.Get(_server.Url(path));
            request.SetRequestHeader("Range", "bytes=1000-");
            request.DownloadToFile(target, append: true);
            Pump.Finish(request.Send());
            Assert.Equal(httpError, request.IsHttpError);
            Assert.Equal(!httpError, request.IsNetworkError);
            Assert.Equal(Payload.AsSpan(0, 1000).ToArray(), File.ReadAllBytes(target));
            // The error page is kept out of the file but can still be read from the request.
            if (httpError) Assert.Equal("status 404", request.Text);
        }
        finally { dir.Delete(recursive: true); }
    }

    sealed class Poller : Component
    {
        public readonly List<string> Log = new();

        public IEnumerator Fetch(string url)
        {
            // The using lasts until the iterator runs past its end, so the body is still there
            // when the log line is written after the wait.
            using var request = WebRequest.Get(url);
            yield return request.Send();
            Log.Add($"{request.ResponseCode} {request.Bytes.Length}");
        }
    }

    /// <summary>
    /// Yielding the request must suspend the task until the transfer is over; a task resumed early
    /// would log a wrong status or length.
    /// </summary>
    [Fact]
    public void ATaskWaitsForTheRequestAndReadsItsBody()
    {
        var poller = new SceneObject("poller").AddComponent<Poller>();
        Engine.Step();
        poller.StartTask(poller.Fetch(_server.Url("/file.bin")));
        Assert.True(Pump.Until(() => poller.Log.Count == 1));
        Assert.Equal($"200 {Payload.Length}", poller.Log[0]);
    }
}
