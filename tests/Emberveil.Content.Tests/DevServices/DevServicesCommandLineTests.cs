/*
 * Calls the dev services' Main inside the test process and checks its exit status and text: 0 for
 * help, 2 for bad arguments, 1 for a service that cannot start. Run redirects the console, which
 * the whole process shares, so the class belongs to a collection whose tests run one at a time.
 */
using Xunit;

namespace Emberveil.Content.Tests.DevServices;

[Collection(ProcessStateCollection.Name)]
public sealed class DevServicesCommandLineTests
{
    /// <summary>
    /// Both streams go to one writer, so a check sees the text wherever it was printed. The finally
    /// block restores the console even when Main throws.
    /// </summary>
    static (int Code, string Out) Run(params string[] args)
    {
        var previous = Console.Out;
        var previousError = Console.Error;
        var text = new StringWriter();
        Console.SetOut(text);
        Console.SetError(text);
        try { return (global::Emberveil.DevServices.Program.Main(args), text.ToString()); }
        finally { Console.SetOut(previous); Console.SetError(previousError); }
    }

    [Theory]
    [InlineData("content", "--root DIR")]
    [InlineData("account", "--split N")]
    [InlineData("gate", "malformed")]
    public void EverySubcommandHasHelp(string command, string mentions)
    {
        var (code, output) = Run(command, "--help");
        Assert.Equal(0, code);
        Assert.Contains(mentions, output);
    }

    [Theory]
    [InlineData("content")]
    [InlineData("content", "--root", "/no/such/folder/anywhere")]
    [InlineData("account", "--bogus")]
    [InlineData("nothing")]
    public void BadArgumentsExitWithStatusTwo(params string[] args) => Assert.Equal(2, Run(args).Code);

    [Theory]
    [InlineData("content")]
    [InlineData("account")]
    public void ABusyPortIsOneErrorLineAndStatusOne(string service)
    {
        // Port 0 lets the system pick a free port, and the listener then holds it until the test
        // ends.
        using var busy = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        busy.Start();
        int port = ((System.Net.IPEndPoint)busy.LocalEndpoint).Port;
        // The content service needs an existing folder, as a missing one would end in status 2
        // before the port is tried.
        string root = Directory.CreateTempSubdirectory("ev-busy-").FullName;
        try
        {
            var args = service == "content" ? new[] { "content", "--root", root, "--port", port.ToString() } : new[] { "account", "--port", port.ToString() };
            var (code, output) = Run(args);
            // the command line was fine: the stand-in could not start, and says which port and why
            Assert.Equal(1, code);
            string what = service == "content" ? "content service" : "account server";
            // The text from the opening bracket on is cut off before comparing, as the reason
            // given there may differ between systems.
            Assert.Equal($"error: {what}: port {port} on 127.0.0.1 is not free", output.Trim().Split(" (")[0]);
            Assert.Single(output.Trim().Split('\n'));
        }
        finally { Directory.Delete(root, true); }
    }
}
