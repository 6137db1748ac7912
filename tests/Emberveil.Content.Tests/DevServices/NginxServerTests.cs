/*
 * Runs a real nginx over a throwaway folder and checks what it serves, what its request log yields
 * and what is left on disk after it stops. The constructor writes www/a.txt with ten digits, and
 * both tests start servers over that www with a prefix folder beside it. Each server is disposed
 * inside its own test, so it is done with the root before Dispose deletes it.
 */
using System.Text;
using Emberveil.DevServices;
using Emberveil.TestSupport;
using Xunit;

namespace Emberveil.Content.Tests.DevServices;

public sealed class NginxServerTests : IDisposable
{
    // not a private temp folder: nginx workers may run as another user and must read the served files
    readonly string _root = Path.Combine(Path.GetTempPath(), "ev-nginx-test-" + Guid.NewGuid().ToString("N")[..12]);

    public NginxServerTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "www"));
        File.WriteAllText(Path.Combine(_root, "www", "a.txt"), "0123456789");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [NginxFact]
    public async Task ServesTheFolderAndLogsEachRequestWithItsRange()
    {
        using var nginx = NginxServer.Start(Path.Combine(_root, "nginx"), Path.Combine(_root, "www"));
        // Bytes 2 to 4 inclusive of 0123456789 are 234, hence status 206 and a three-byte body
        // below.
        var answer = await RawHttp.SendAsync(nginx.Port, "GET /a.txt?x=1 HTTP/1.1\r\nHost: 127.0.0.1\r\nRange: bytes=2-4\r\n");
        Assert.Equal(206, answer.Status);
        Assert.Equal("234", Encoding.ASCII.GetString(answer.Body));

        // nginx writes its log line after the answer
        Assert.True(Wait.Until(() => nginx.Requests().Length == 1));
        Assert.Equal(["GET /a.txt?x=1 HTTP/1.1"], nginx.RequestLines());
        Assert.Equal(["GET /a.txt bytes=2-4"], nginx.Requests());
    }

    [NginxFact]
    public void StoppingRemovesAPrefixTheStartMadeAndKeepsOneThatWasThere()
    {
        string made = Path.Combine(_root, "made");
        string given = Path.Combine(_root, "given");
        Directory.CreateDirectory(given);
        File.WriteAllText(Path.Combine(given, "mine.txt"), "kept");

        // The pid file is looked up inside the using, because the whole prefix is expected to
        // vanish when it ends.
        using (NginxServer.Start(made, Path.Combine(_root, "www"))) Assert.True(File.Exists(Path.Combine(made, "nginx.pid")));
        using (NginxServer.Start(given, Path.Combine(_root, "www"))) { }

        Assert.False(Directory.Exists(made));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(given, "mine.txt")));
    }
}
