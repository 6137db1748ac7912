/*
 * Starts the content, account and gate services together, proves that each answers on its own
 * port, and checks that disposing the set frees the account port again. The content service is
 * asked for a file, while the other two must echo a frame.
 */
using System.Net.Sockets;
using Emberveil.DevServices;
using Xunit;

namespace Emberveil.Content.Tests.DevServices;

public sealed class DevServiceSetTests
{
    [Fact]
    public async Task StartsAllThreeOnLoopbackAndStopsThem()
    {
        var root = Path.Combine(Path.GetTempPath(), "ev-set-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "versions.txt"), "1|2|1.0.0|3|4|abc\n");
        try
        {
            // Declared outside the using block because the ports are needed after the set has been
            // disposed.
            int accountPort, gatePort;
            using (var set = new DevServiceSet())
            {
                set.Start(root);
                using var http = new HttpClient();
                Assert.StartsWith("1|2|", await http.GetStringAsync($"http://127.0.0.1:{set.ContentPort}/versions.txt?r=0"));
                foreach (var port in new[] { set.AccountPort, set.GatePort })
                {
                    using var c = new TcpClient();
                    await c.ConnectAsync("127.0.0.1", port);
                    var frame = new Frame(3, [1, 2, 3]).Encode();
                    await c.GetStream().WriteAsync(frame);
                    // An echo has the same encoded length as the frame sent, so ReadExactly knows
                    // when to stop even if the bytes arrive in pieces. The receive timeout turns a
                    // silent service into a failure.
                    var back = new byte[frame.Length];
                    c.ReceiveTimeout = 30000;
                    c.GetStream().ReadExactly(back);
                    Assert.Equal(frame, back);
                }
                (accountPort, gatePort) = (set.AccountPort, set.GatePort);
            }
            var refused = Assert.Throws<SocketException>(() => new TcpClient().Connect("127.0.0.1", accountPort));
            Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
        }
        finally { Directory.Delete(root, true); }
    }
}
